using Pachora.Engine;

namespace Pachora.Game.Platform;

/// <summary>How game code finds the secret store of its world.</summary>
public static class SecureStorages
{
    /// <summary>The store registered with <paramref name="world"/>, else one in memory for this run.</summary>
    public static ISecureStorage For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<ISecureStorage>() ?? world.Singleton(() => new MemorySecureStorage());
    }
}
