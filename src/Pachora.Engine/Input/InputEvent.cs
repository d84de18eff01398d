using System.Numerics;

namespace Pachora.Engine;

/// <summary>One queued piece of input; the frame step hands it out at the start of the next frame.</summary>
internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Point = default, string? Text = null, Key Key = Key.None, float Delta = 0f);
