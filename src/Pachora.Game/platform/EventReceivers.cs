namespace Pachora.Game.Platform;

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers
{
    /// <summary>Every other player of the room, not the sender.</summary>
    Others = 0,

    /// <summary>Every player of the room, the sender included.</summary>
    All = 1,

    /// <summary>The room's master client alone.</summary>
    MasterClient = 2,
}
