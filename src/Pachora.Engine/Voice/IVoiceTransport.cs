namespace Pachora.Engine.Voice;

/// <summary>The connection of one device to a voice channel. Its methods may be called from the frame loop only.</summary>
public interface IVoiceTransport : IDisposable
{
    /// <summary>Connects to the channel of that name; the answer comes as a <see cref="VoiceEventKind.Joined"/> or a refusal.</summary>
    void Open(string channel);

    void Close();

    /// <summary>Sends one encoded frame; dropped when the connection is not up.</summary>
    void Send(uint sequence, ReadOnlySpan<byte> payload);

    bool TryReceive(out VoiceEvent received);
}
