using System.Collections.Concurrent;

namespace Pachora.Rooms;

/// <summary>The rooms and the lobby of one application id and version: clients of other versions never meet.</summary>
public sealed class AppPool
{
    internal AppPool(RoomService service, string appId, string appVersion)
    {
        AppId = appId;
        AppVersion = appVersion;
        Lobby = new Lobby(service, new Mailbox(e => service.StepFailed("lobby", e)));
    }

    public string AppId { get; }

    public string AppVersion { get; }

    internal Lobby Lobby { get; }

    internal ConcurrentDictionary<string, RoomHost> Rooms { get; } = new(StringComparer.Ordinal);
}
