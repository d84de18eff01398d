namespace Pachora.Game.Wallet;

/// <summary>One day of the statistics chart: paid games played and won, coins won and lost.</summary>
public readonly record struct DayFigures(DateOnly Day, int Played, int Won, int CoinsWon, int CoinsLost);
