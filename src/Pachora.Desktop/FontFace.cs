using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>A loaded font and how to draw it at one pixel size: exact when it was loaded at that size.</summary>
internal readonly record struct FontFace(Font Font, float Size, float Spacing, bool Exact);
