/*
 * Joins two in-memory pipes into a connected pair of WebSockets, so that a connection can be
 * tested without a network. Client writes to _up and reads from _down, and Server does the
 * reverse, each through a Duplex that makes one stream of two pipe halves. No HTTP upgrade takes
 * place, since both sockets are made directly on a stream. Cut ends the pipes beneath the sockets,
 * so neither side gets a close frame.
 */
using System.IO.Pipelines;
using System.Net.WebSockets;

namespace Pachora.Rooms.Tests;

/// <summary>Two ends of one WebSocket in memory: the client's, and the one a room node's connection reads.</summary>
public sealed class PipeSocket
{
    private readonly Pipe _up = new();
    private readonly Pipe _down = new();

    public PipeSocket()
    {
        // One end must be the client and the other the server, because the protocol has clients
        // mask their frames and servers not. The infinite interval keeps timed keep-alive frames
        // out of the tests.
        Client = WebSocket.CreateFromStream(new Duplex(_down.Reader, _up.Writer), isServer: false, subProtocol: null, keepAliveInterval: Timeout.InfiniteTimeSpan);
        Server = WebSocket.CreateFromStream(new Duplex(_up.Reader, _down.Writer), isServer: true, subProtocol: null, keepAliveInterval: Timeout.InfiniteTimeSpan);
    }

    public WebSocket Client { get; }

    public WebSocket Server { get; }

    /// <summary>The node's end goes as a process that dies would: both directions end at once.</summary>
    public void Cut()
    {
        // Completing a writer without an exception gives the other side a plain end of stream,
        // which its WebSocket reports as a connection closed too early.
        _up.Writer.Complete();
        _down.Writer.Complete();
        _up.Reader.Complete();
        _down.Reader.Complete();
    }

    private sealed class Duplex(PipeReader reader, PipeWriter writer) : Stream
    {
        private readonly Stream _in = reader.AsStream();
        private readonly Stream _out = writer.AsStream();

        /// <summary>
        /// CreateFromStream refuses a stream that cannot both read and write.
        /// </summary>
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => _out.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => _out.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => _in.Read(buffer, offset, count);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => _in.ReadAsync(buffer, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => _out.Write(buffer, offset, count);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => _out.WriteAsync(buffer, cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Disposing the two wrappers completes their pipe halves, so the other end sees the
            // stream finish.
            if (disposing)
            {
                _in.Dispose();
                _out.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
