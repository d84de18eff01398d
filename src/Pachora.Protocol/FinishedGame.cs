namespace Pachora.Protocol;

/// <summary>A player finished: <c>actor</c>, the sender's actor number.</summary>
public sealed record FinishedGame(int Actor) : PeerEvent
{
    public override byte Code => EventCodes.FinishedGame;
}
