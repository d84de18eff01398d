namespace Pachora.Engine;

/// <summary>A process-wide index per singleton type, so each world keeps its singletons in a plain array.</summary>
internal static class SingletonSlot<T>
{
    public static readonly int Index = SingletonSlots.Next();
}
