namespace Pachora.Server.Hosting;

/// <summary>How long the game server waits on a paid game's room before it gives the fees back.</summary>
public sealed class ServerRoomOptions
{
    /// <summary>The shortest wait the server accepts: well beyond any game and the room's retries of its report.</summary>
    public const int MinAbandonedAfterMinutes = 60;

    /// <summary>
    /// A tournament still open this long after it was made and after its last seat was taken has lost its room: it
    /// is void and every fee goes back. A game has a few hundred turns at most, each timed out by the room within
    /// half a minute, and the room stops trying to report about two minutes after the end.
    /// </summary>
    public int AbandonedAfterMinutes { get; set; } = 180;
}
