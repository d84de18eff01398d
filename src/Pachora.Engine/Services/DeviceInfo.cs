namespace Pachora.Engine;

/// <summary>A device identifier made once at random and kept in the data folder (or in memory without one).</summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public const string FileName = "device-id";

    public DeviceInfo(string? dataFolder, string appVersion)
    {
        AppVersion = appVersion;
        DeviceId = dataFolder == null ? NewId() : LoadOrCreate(Path.Combine(dataFolder, FileName));
    }

    public string DeviceId { get; }

    public string AppVersion { get; }

    private static string NewId() => Guid.NewGuid().ToString("N");

    private static string LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
        }
        var id = NewId();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, id);
        return id;
    }
}
