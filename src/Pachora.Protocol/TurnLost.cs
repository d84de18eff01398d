namespace Pachora.Protocol;

/// <summary>A turn token taken for a time-out: <c>seat;token;stamp</c>, the token being the seat's last one.</summary>
public sealed record TurnLost(int Seat, int Token, long Stamp) : PeerEvent
{
    public override byte Code => EventCodes.TurnLost;
}
