using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Desktop;

/// <summary>
/// The device's secrets in a store file of the data folder that only its owner may read or write (0600), written
/// at once on every change; like the preferences, atomically, and a file that cannot be read is moved aside.
/// </summary>
internal sealed class FileSecureStorage(string folder, DebugLog log) : ISecureStorage
{
    public const string FileName = "secrets.json";

    private readonly Preferences store = new(log, Path.Combine(folder, FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);

    public string FilePath => store.FilePath!;

    public string? Get(string key) => store.HasKey(key) ? store.GetString(key) : null;

    public void Set(string key, string value)
    {
        store.SetString(key, value);
        store.Save();
    }

    public void Delete(string key)
    {
        store.DeleteKey(key);
        store.Save();
    }
}
