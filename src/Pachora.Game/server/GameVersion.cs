namespace Pachora.Game.Server;

/// <summary>The reply of "getAppVersion": the current application version, where to get it, the redeem flag.</summary>
public sealed class GameVersion
{
    public string? version;

    public string? url;

    public string? status;

    /// <summary>True when this client's own version text is not exactly the current one (ordinal, case-sensitive).</summary>
    public bool Outdates(string appVersion) => !string.Equals(version, appVersion, StringComparison.Ordinal);
}
