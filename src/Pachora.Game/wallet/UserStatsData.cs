namespace Pachora.Game.Wallet;

/// <summary>Games played and won of one kind in the reply of "getUserGameStat".</summary>
public sealed class UserStatsData
{
    public int played;
    public int won;
}
