/*
 * Carries one roll as event 50; PeerEvents refuses values outside 1 to 6.
 */
namespace Pachora.Protocol;

/// <summary>A person's roll: <c>value;seat;stamp</c>.</summary>
public sealed record DiceRoll(int Value, int Seat, long Stamp) : PeerEvent
{
    public override byte Code => EventCodes.DiceRoll;
}
