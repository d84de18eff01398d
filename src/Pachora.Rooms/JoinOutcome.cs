namespace Pachora.Rooms;

/// <summary>A join's answer: the actor number taken, or a refusal with its code.</summary>
public readonly record struct JoinOutcome(int Actor, int ErrorCode, string? Error)
{
    public bool Joined => Actor > 0;

    public static JoinOutcome Refused(int code, string reason) => new(0, code, reason);
}
