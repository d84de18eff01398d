namespace Pachora.Server.Hosting;

/// <summary>How long the game server waits on a paid game's room before it gives the fees back.</summary>
public sealed class ServerRoomOptions
{
    /// <summary>The shortest wait the server accepts: beyond a quick game played slowly and the room's retries of its report.</summary>
    public const int MinAbandonedAfterMinutes = 60;

    /// <summary>
    /// A tournament still open this long after it was made and after its last seat was taken has lost its room: it
    /// is void and every fee goes back. Six hours: a four-seat classic game of 800 rolls (longer than 99 in 100 games
    /// of bots) at the full 20 seconds of turn time a roll takes four and a half. A game voided while it still runs
    /// loses no one's coins (its late report pays nothing), but its winner goes without the prize, so the wait is long.
    /// </summary>
    public int AbandonedAfterMinutes { get; set; } = 360;
}
