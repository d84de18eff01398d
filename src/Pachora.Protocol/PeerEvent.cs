namespace Pachora.Protocol;

/// <summary>
/// A game or session event whose content is a ";" text, as every device and the room read it. The codec is
/// <see cref="PeerEvents"/>: one encoder and one decoder, so that no two readers of a layout can disagree.
/// </summary>
public abstract record PeerEvent
{
    /// <summary>The event code the event travels under.</summary>
    public abstract byte Code { get; }
}
