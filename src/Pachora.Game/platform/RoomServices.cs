using Pachora.Engine;

namespace Pachora.Game.Platform;

/// <summary>How game code finds the room service of its world.</summary>
public static class RoomServices
{
    /// <summary>The room service registered with <paramref name="world"/>, else the world's offline one.</summary>
    public static IRoomService For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<IRoomService>() ?? world.Singleton(() => new OfflineRoomService(world.Log));
    }

    /// <summary>
    /// The time stamp of an event sent now: the world clock's local time in 100-nanosecond ticks since the start of
    /// year 1. It only tells one message from another; nobody compares it with a clock.
    /// </summary>
    public static long Stamp(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.WallClock.GetLocalNow().Ticks;
    }
}
