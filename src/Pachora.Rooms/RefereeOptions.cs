namespace Pachora.Rooms;

/// <summary>The referee's rules of pace and who may have bots.</summary>
public sealed class RefereeOptions
{
    /// <summary>Bots may fill a random room with a fee up to this (cheap games).</summary>
    public int BotFeeLimit { get; set; } = 2000;

    /// <summary>Bots may be asked for this long after the room was made at the earliest (the shortest bot timer).</summary>
    public double BotWaitSeconds { get; set; } = 37;

    /// <summary>What the room gives a person beyond the turn time before it times the turn out itself.</summary>
    public double TurnGraceSeconds { get; set; } = 10;

    /// <summary>A bot's pause before it rolls, and before it moves after the dice.</summary>
    public double BotRollDelaySeconds { get; set; } = 1.5;

    public double BotMoveDelaySeconds { get; set; } = 1.2;

    /// <summary>A bot's pause after a move, per square walked and at the end.</summary>
    public double BotHopSeconds { get; set; } = 0.2;

    public double BotSettleSeconds { get; set; } = 0.6;

    public int TurnSeconds { get; set; } = 20;
}
