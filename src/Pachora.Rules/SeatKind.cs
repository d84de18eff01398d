namespace Pachora.Rules;

/// <summary>Who plays a seat: a person taps, a bot chooses by the move score.</summary>
public enum SeatKind : byte
{
    Person = 0,
    Bot = 1,
}
