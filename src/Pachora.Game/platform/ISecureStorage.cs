namespace Pachora.Game.Platform;

/// <summary>Where secrets of the device live (a remembered password): never in the preferences file.</summary>
public interface ISecureStorage
{
    /// <summary>The value under <paramref name="key"/>, or null.</summary>
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
