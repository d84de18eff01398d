namespace Pachora.Rules;

/// <summary>Where the match is played; it decides what a time-out costs.</summary>
public enum MatchKind : byte
{
    /// <summary>A room of the room service, for coins: a time-out costs a token, the last one the seat.</summary>
    Online = 0,

    /// <summary>Against the computer on one device: a time-out only passes the turn.</summary>
    Computer = 1,

    /// <summary>Several people at one device: a time-out costs a token, as online.</summary>
    PassAndPlay = 2,
}
