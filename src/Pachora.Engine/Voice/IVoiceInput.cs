namespace Pachora.Engine.Voice;

/// <summary>A microphone: samples at <see cref="VoiceFormat.SampleRate"/>, mono, read as they come.</summary>
public interface IVoiceInput : IDisposable
{
    /// <summary>Starts capturing; false when the device cannot be opened (the player then only listens).</summary>
    bool Start();

    void Stop();

    /// <summary>Copies the samples captured since the last read, up to the span's length, without waiting.</summary>
    int Read(Span<short> into);
}
