namespace Pachora.Rooms;

/// <summary>The room service's settings, the "Rooms" section.</summary>
public sealed class RoomsOptions
{
    /// <summary>The path clients open their WebSocket on.</summary>
    public string Path { get; set; } = "/rooms";

    /// <summary>When the service runs on its own: the game server's base address, for the account and result calls.</summary>
    public string? GameServer { get; set; }

    /// <summary>The key of those calls; the game server has the same one. Never logged.</summary>
    public string? ServiceKey { get; set; }

    /// <summary>Application ids accepted; empty accepts any well-formed id.</summary>
    public string[] AppIds { get; set; } = [];

    public int MaxPools { get; set; } = 16;

    /// <summary>Connections one account may hold at once (a player with a few windows).</summary>
    public int MaxConnectionsPerAccount { get; set; } = 8;

    public int MaxRoomsPerPool { get; set; } = 50_000;

    public int MaxCachedEvents { get; set; } = 4096;

    /// <summary>The longest player time to live a room may ask for.</summary>
    public int MaxPlayerTtlMs { get; set; } = 300_000;

    /// <summary>Room names an account may ask for a minute that name no room (private codes are guessed this way).</summary>
    public int RoomNameMissesPerMinute { get; set; } = 10;

    /// <summary>The transport's ping interval.</summary>
    public int KeepAliveSeconds { get; set; } = 10;

    /// <summary>A connection that sends nothing for this long (not even a ping) is closed.</summary>
    public int IdleTimeoutSeconds { get; set; } = 40;

    /// <summary>Time for the first frame, the proof of the session.</summary>
    public int HelloTimeoutSeconds { get; set; } = 10;

    /// <summary>Frames waiting to go out to one slow client before it is dropped.</summary>
    public int SendQueueLength { get; set; } = 2048;

    public RefereeOptions Referee { get; set; } = new();

    public RoomsClusterOptions Cluster { get; set; } = new();
}
