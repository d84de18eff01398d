namespace Pachora.Game.Platform;

/// <summary>Secrets kept for this run only: for devices with no store of their own (tests, the simulator).</summary>
public sealed class MemorySecureStorage : ISecureStorage
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Get(string key) => values.GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public void Delete(string key) => values.Remove(key);
}
