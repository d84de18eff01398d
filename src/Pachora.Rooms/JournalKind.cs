namespace Pachora.Rooms;

/// <summary>What one entry of a room's journal did to the room.</summary>
internal enum JournalKind : byte
{
    Enter = 1,
    Act = 2,
    Leave = 3,
    Disconnected = 4,
    Tick = 5,
    Seed = 6,
    Lost = 7,
}
