namespace Pachora.Engine.Voice;

/// <summary>A call's figures, as the channel is left: its length and the frames and bytes each way.</summary>
public readonly record struct VoiceStats(double DurationSeconds, long FramesSent, long FramesReceived, long BytesSent, long BytesReceived)
{
    public double TxKbps => DurationSeconds > 0 ? BytesSent * 8 / 1000.0 / DurationSeconds : 0;

    public double RxKbps => DurationSeconds > 0 ? BytesReceived * 8 / 1000.0 / DurationSeconds : 0;
}
