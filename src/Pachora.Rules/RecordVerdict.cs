namespace Pachora.Rules;

/// <summary>
/// What checking a game's record found: verified, or the first thing that differs — the event (0 first; -1 for the
/// seed's hash or the record as a whole) and, for a roll, the roll's number with the value the seed gives and the one
/// recorded.
/// </summary>
public sealed record RecordVerdict(bool Verified, string Message, int Event = -1, int Roll = 0, int Expected = 0, int Recorded = 0);
