using System.Globalization;
using System.Text.Json;

namespace Pachora.Engine;

/// <summary>
/// The local preferences store: integers and texts by key. With a file it is kept as JSON, written atomically
/// (a temporary file renamed over the old one) at the end of the frame that changed it. A damaged or unreadable
/// file is moved aside with a log line and the store starts empty.
/// </summary>
public sealed class Preferences
{
    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private readonly UnixFileMode? fileMode;
    private string? filePath;
    private bool dirty;

    /// <summary>A store kept in memory only.</summary>
    public Preferences(DebugLog log)
    {
        this.log = log;
    }

    /// <summary>
    /// A store kept in <paramref name="path"/>; the file is read now. With <paramref name="fileMode"/> (not on
    /// Windows) the file is always written with that mode, for a store of secrets.
    /// </summary>
    public Preferences(DebugLog log, string path, UnixFileMode? fileMode = null)
    {
        this.log = log;
        this.fileMode = fileMode;
        filePath = Path.GetFullPath(path);
        Load();
    }

    public string? FilePath => filePath;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(Key(key), out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(Key(key), out var v) ? v : defaultValue;

    /// <summary>Raised with the key after a value was set or deleted (with null after everything was deleted).</summary>
    public event Action<string?>? Changed;

    public void SetInt(string key, int value)
    {
        texts.Remove(Key(key));
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
        Changed?.Invoke(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(Key(key));
        if (texts.TryGetValue(key, out var old) && old == value) return;
        texts[key] = value;
        dirty = true;
        Changed?.Invoke(key);
    }

    public bool HasKey(string key) => ints.ContainsKey(Key(key)) || texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!(ints.Remove(Key(key)) | texts.Remove(key))) return;
        dirty = true;
        Changed?.Invoke(key);
    }

    public void DeleteAll()
    {
        if (ints.Count == 0 && texts.Count == 0) return;
        ints.Clear();
        texts.Clear();
        dirty = true;
        Changed?.Invoke(null);
    }

    /// <summary>The keys in the store, in no particular order.</summary>
    public IEnumerable<string> Keys => ints.Keys.Concat(texts.Keys);

    /// <summary>Writes pending changes now; the frame loop calls this at the end of every frame.</summary>
    public void Save()
    {
        if (!dirty || filePath == null) return;
        dirty = false;
        var file = new PreferencesFile
        {
            Ints = new SortedDictionary<string, int>(ints, StringComparer.Ordinal),
            Texts = new SortedDictionary<string, string>(texts, StringComparer.Ordinal),
        };
        var temp = filePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (fileMode is { } created && !OperatingSystem.IsWindows()) options.UnixCreateMode = created;
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, file, JsonOptions);
                stream.Flush(flushToDisk: true);
            }
            // A temporary file left from an older run keeps its own mode: set it before it replaces the store.
            if (fileMode is { } mode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, mode);
            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            log.Error($"Preferences could not be saved to {filePath}: {e.Message}");
        }
    }

    private void Load()
    {
        var path = filePath!;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var file = JsonSerializer.Deserialize<PreferencesFile>(bytes)
                ?? throw new JsonException("The file holds no object.");
            foreach (var (k, v) in file.Ints ?? new Dictionary<string, int>()) ints[k] = v;
            foreach (var (k, v) in file.Texts ?? new Dictionary<string, string>())
            {
                if (v == null) throw new JsonException($"Text '{k}' is null.");
                if (ints.ContainsKey(k)) throw new JsonException($"Key '{k}' is both a number and a text.");
                texts[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ints.Clear();
            texts.Clear();
            SetAside(path, e);
        }
    }

    private void SetAside(string path, Exception reason)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log.Warning($"Preferences file {path} could not be read ({reason.Message}); it was moved to {aside} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite what could not be read: keep this run's preferences in memory only.
            log.Error($"Preferences file {path} could not be read ({reason.Message}) nor moved aside ({e.Message}); preferences stay in memory this run.");
            filePath = null;
        }
    }

    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
