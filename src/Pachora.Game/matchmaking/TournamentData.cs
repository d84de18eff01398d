namespace Pachora.Game.Matchmaking;

/// <summary>
/// The server's tournament of one paid room. Field names are the JSON keys; unset texts stay null so that the
/// create call sends them as null.
/// </summary>
public sealed class TournamentData
{
    public string? tournamentId;

    /// <summary>The realtime room's name, or the code of a private room.</summary>
    public string? room_id;

    /// <summary>The game mode as a decimal number ("0" Classic, "1" Quick, "2" Master).</summary>
    public string? mode;

    /// <summary>The game type as a decimal number ("0" TwoPlayer, "1" FourPlayer, "2" Private).</summary>
    public string? type;

    /// <summary>The id the join call uses; the creator sets it equal to <see cref="tournamentId"/>.</summary>
    public string? _id;

    public int noOfPlayers;

    public int entryfee;

    /// <summary>The pot: entry fee times the number of players.</summary>
    public int tournamentPrice;
}
