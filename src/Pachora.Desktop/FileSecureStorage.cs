using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Desktop;

/// <summary>
/// The device's secrets in a file of the data folder that only its owner may read or write (0600), written
/// through a temporary file of the same mode and a rename, so it is never half written. A file that cannot be
/// read is moved aside and the store starts empty.
/// </summary>
internal sealed class FileSecureStorage : ISecureStorage
{
    public const string FileName = "secrets.json";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string path;
    private readonly DebugLog log;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public FileSecureStorage(string folder, DebugLog log)
    {
        this.log = log;
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? Get(string key) => values.GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) Save();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in read) values[k] = v ?? throw new JsonException($"'{k}' is null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                log.Warning($"The secret store could not be read ({e.Message}); it was moved to {aside} and starts empty.");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                log.Error($"The secret store could not be read ({e.Message}) nor moved aside ({moving.Message}).");
            }
        }
    }

    private void Save()
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, values);
            // A file left from an older run keeps its mode through File.Create: set it again before it replaces the store.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The secret store could not be written: {e.Message}");
        }
    }
}
