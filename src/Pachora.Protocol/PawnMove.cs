namespace Pachora.Protocol;

/// <summary>A person's move: <c>pawn;seat;roll;stamp</c>, with the full roll even for a joint.</summary>
public sealed record PawnMove(int Pawn, int Seat, int Roll, long Stamp) : PeerEvent
{
    public override byte Code => EventCodes.PawnMove;
}
