namespace Pachora.Protocol;

/// <summary>The end of a seat's turn: <c>seat;stamp</c>.</summary>
public sealed record NextPlayerTurn(int Seat, long Stamp) : PeerEvent
{
    public override byte Code => EventCodes.NextPlayerTurn;
}
