namespace Pachora.Rooms;

/// <summary>A room grain's answer to a join: the actor taken, or the refusal's code and reason.</summary>
[GenerateSerializer, Immutable, Alias("Pachora.Rooms.JoinReply")]
public sealed record JoinReply([property: Id(0)] int Actor, [property: Id(1)] int ErrorCode, [property: Id(2)] string? Error)
{
    public bool Joined => Actor > 0;

    public static JoinReply Of(JoinOutcome outcome) => new(outcome.Actor, outcome.ErrorCode, outcome.Error);
}
