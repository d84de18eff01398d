namespace Pachora.Protocol;

/// <summary>The bounds every frame is held to, on both sides.</summary>
public static class Limits
{
    /// <summary>The largest frame a client may send; a player's picture in its properties fits.</summary>
    public const int MaxClientFrameBytes = 64 * 1024;

    /// <summary>The largest frame the service sends (a room's snapshot with every player's picture).</summary>
    public const int MaxServerFrameBytes = 1024 * 1024;

    public const int MaxNameLength = 64;

    public const int MaxTextLength = 48 * 1024;

    public const int MaxProperties = 16;

    public const int MaxFloats = 16;

    public const int MaxPlayers = 8;

    /// <summary>Rooms listed in one lobby message.</summary>
    public const int MaxListedRooms = 1000;
}
