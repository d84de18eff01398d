using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>
/// For components of which a world keeps one: the first to wake is the shared one; a later one removes itself
/// while the first is alive, and takes over once the first is gone.
/// </summary>
internal static class SoleComponent
{
    /// <summary>The world's live instance, or null.</summary>
    public static T? Live<T>() where T : Component =>
        World.CurrentOrNull?.SingletonOrNull<T>() is { IsDestroyed: false } live ? live : null;

    /// <summary>Call from Awake: false when another is alive, and then this one's node is destroyed.</summary>
    public static bool Claim<T>(T component) where T : Component
    {
        if (Live<T>() is { } other && other != component)
        {
            component.Node.Destroy();
            return false;
        }
        component.World.SetSingleton(component);
        return true;
    }

    /// <summary>Call from OnDestroy.</summary>
    public static void Release<T>(T component) where T : Component
    {
        if (component.World.SingletonOrNull<T>() == component) component.World.SetSingleton<T>(null);
    }
}
