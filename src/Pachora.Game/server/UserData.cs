namespace Pachora.Game.Server;

/// <summary>The game mode and type of a tournament entry, sent as "user_data" with "joinTournament".</summary>
public sealed class UserData
{
    public string? mode;

    public string? type;
}
