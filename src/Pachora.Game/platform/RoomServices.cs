using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Platform;

/// <summary>How game code finds the room service of its world.</summary>
public static class RoomServices
{
    /// <summary>
    /// The room service registered with <paramref name="world"/>; else, for a logged-in player who is not playing a
    /// game on this device alone, the world's client of the game server's room service; else the offline one.
    /// </summary>
    public static IRoomService For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<IRoomService>() is { } registered) return registered;
        var local = world.SingletonOrNull<GameManager>()?.isLocalMultiplayer == true;
        if (!local && world.SingletonOrNull<API>()?.playerData?.token is { Length: > 0 })
            return world.Singleton(() => new OnlineRoomService(world));
        return world.Singleton(() => new OfflineRoomService(world.Log));
    }

    /// <summary>A background timeout as every room service takes it: a finite, non-negative number of seconds.</summary>
    internal static float BackgroundTimeoutOf(float value) =>
        float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The background timeout is a finite, non-negative number of seconds.");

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
