namespace Pachora.Engine;

/// <summary>Hands out the indices of <see cref="SingletonSlot{T}"/>.</summary>
internal static class SingletonSlots
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
