namespace Pachora.Engine;

/// <summary>The JSON shape of the preferences file.</summary>
internal sealed class PreferencesFile
{
    public IDictionary<string, int>? Ints { get; set; }

    public IDictionary<string, string>? Texts { get; set; }
}
