namespace Pachora.Rooms;

/// <summary>What a bot seat does next on the room's clock.</summary>
internal enum BotStep : byte
{
    Roll = 0,
    Move = 1,
    Pass = 2,
}
