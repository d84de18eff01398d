namespace Pachora.Game.Platform;

/// <summary>How a raised event is delivered.</summary>
public sealed record RaiseEventOptions
{
    /// <summary>To the other players, not kept in the room's cache.</summary>
    public static RaiseEventOptions Default { get; } = new();

    public EventReceivers Receivers { get; init; } = EventReceivers.Others;

    public EventCaching Caching { get; init; } = EventCaching.DoNotCache;
}
