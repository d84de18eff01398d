namespace Pachora.Game.Platform;

/// <summary>
/// One connection to the room service that carries whole binary frames. Its methods may be called from any thread;
/// one receive and one send run at a time.
/// </summary>
public interface IFrameTransport : IAsyncDisposable
{
    Task ConnectAsync(Uri address, CancellationToken cancellation);

    Task SendAsync(byte[] frame, CancellationToken cancellation);

    /// <summary>The next whole frame, or null once the other side closed the connection.</summary>
    Task<byte[]?> ReceiveAsync(int maxBytes, CancellationToken cancellation);

    /// <summary>Drops the connection at once, as a lost network does; pending receives end.</summary>
    void Abort();
}
