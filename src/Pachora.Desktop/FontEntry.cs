namespace Pachora.Desktop;

/// <summary>One installed font face as fontconfig lists it: the file, the face's index in it, family and weight.</summary>
internal readonly record struct FontEntry(string File, int Index, string Family, int Weight, bool Upright)
{
    /// <summary>fontconfig's weights: 80 regular, 200 bold.</summary>
    public const int Regular = 80;

    public const int Bold = 200;
}
