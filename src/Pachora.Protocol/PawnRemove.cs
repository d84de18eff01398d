namespace Pachora.Protocol;

/// <summary>A pawn sent to its yard: <c>seat;pawn</c>.</summary>
public sealed record PawnRemove(int Seat, int Pawn) : PeerEvent
{
    public override byte Code => EventCodes.PawnRemove;
}
