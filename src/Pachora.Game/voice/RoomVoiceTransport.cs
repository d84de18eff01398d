using System.Collections.Concurrent;
using System.Threading.Channels;
using Pachora.Engine.Voice;
using Pachora.Game.Platform;
using Pachora.Protocol;

namespace Pachora.Game.Voice;

/// <summary>
/// The voice relay of the room service over one frame transport a channel, at the room service's address with
/// "/voice": a hello with the room pool, the session token and the channel, then the frames each way. The
/// transport's threads only queue what arrives; the engine takes it on the frame loop. Frames of a connection
/// already closed are never handed on. The address is asked for at each open: with several room nodes it is the
/// node the room's connection is on then.
/// </summary>
public sealed class RoomVoiceTransport : IVoiceTransport
{
    private readonly ConcurrentQueue<(Link From, VoiceEvent Event)> inbox = new();
    private readonly Func<Uri> address;
    private readonly string appId;
    private readonly string appVersion;
    private readonly Func<string?> token;
    private readonly Func<IFrameTransport> transports;
    private Link? link;

    /// <summary>A relay at one fixed address.</summary>
    public RoomVoiceTransport(Uri address, string appId, string appVersion, Func<string?> token, Func<IFrameTransport> transports)
        : this(() => address, appId, appVersion, token, transports)
    {
        ArgumentNullException.ThrowIfNull(address);
    }

    /// <summary>A relay whose address <paramref name="address"/> tells each time a channel is opened.</summary>
    public RoomVoiceTransport(Func<Uri> address, string appId, string appVersion, Func<string?> token, Func<IFrameTransport> transports)
    {
        this.address = address ?? throw new ArgumentNullException(nameof(address));
        this.appId = appId ?? throw new ArgumentNullException(nameof(appId));
        this.appVersion = appVersion ?? throw new ArgumentNullException(nameof(appVersion));
        this.token = token ?? throw new ArgumentNullException(nameof(token));
        this.transports = transports ?? throw new ArgumentNullException(nameof(transports));
    }

    /// <summary>The relay the connection open now went to; null when none is open.</summary>
    public Uri? Address => link?.Address;

    /// <summary>The relay's address for the room service at <paramref name="rooms"/>.</summary>
    public static Uri AddressOf(Uri rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        return new UriBuilder(rooms) { Path = rooms.AbsolutePath.TrimEnd('/') + "/voice" }.Uri;
    }

    public void Open(string channel)
    {
        Close();
        var hello = VoiceCodec.Encode(new VoiceHello(appId, appVersion, token() ?? "", channel));
        link = new Link(transports(), inbox, address());
        link.Start(hello);
    }

    public void Close()
    {
        link?.Stop();
        link = null;
        inbox.Clear();
    }

    public void Send(uint sequence, ReadOnlySpan<byte> payload) => link?.Send(VoiceCodec.Encode(new VoicePacket(sequence, payload.ToArray())));

    public bool TryReceive(out VoiceEvent received)
    {
        while (inbox.TryDequeue(out var item))
        {
            if (!ReferenceEquals(item.From, link)) continue;
            received = item.Event;
            return true;
        }
        received = default;
        return false;
    }

    public void Dispose() => Close();

    private sealed class Link(IFrameTransport transport, ConcurrentQueue<(Link, VoiceEvent)> inbox, Uri address)
    {
        public Uri Address => address;

        private readonly CancellationTokenSource stop = new();
        private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(VoiceLimits.BurstFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropOldest,
        });
        private volatile bool stopped;

        public void Start(byte[] hello) => _ = Task.Run(() => RunAsync(hello));

        public void Send(byte[] frame) => outgoing.Writer.TryWrite(frame);

        public void Stop()
        {
            stopped = true;
            outgoing.Writer.TryComplete();
            stop.Cancel();
            transport.Abort();
        }

        private void Enqueue(VoiceEvent e)
        {
            if (!stopped) inbox.Enqueue((this, e));
        }

        private async Task RunAsync(byte[] hello)
        {
            try
            {
                await transport.ConnectAsync(address, stop.Token).ConfigureAwait(false);
                await transport.SendAsync(hello, stop.Token).ConfigureAwait(false);
                var sending = SendLoopAsync();
                while (!stop.IsCancellationRequested)
                {
                    var frame = await transport.ReceiveAsync(VoiceLimits.MaxClientFrameBytes, stop.Token).ConfigureAwait(false);
                    if (frame is null) break;
                    VoiceMessage message;
                    try
                    {
                        message = VoiceCodec.Decode(frame);
                    }
                    catch (FrameException)
                    {
                        break;
                    }
                    Enqueue(message switch
                    {
                        VoiceJoined j => new VoiceEvent(VoiceEventKind.Joined, j.Actor, Members: j.Members),
                        VoiceMemberChanged m => new VoiceEvent(m.Joined ? VoiceEventKind.MemberJoined : VoiceEventKind.MemberLeft, m.Actor),
                        VoiceRelayed r => new VoiceEvent(VoiceEventKind.Audio, r.Actor, r.Sequence, r.Payload),
                        VoiceRefused r => new VoiceEvent(VoiceEventKind.Refused, Code: r.Code, Reason: r.Reason),
                        _ => new VoiceEvent(VoiceEventKind.Refused, Code: ErrorCodes.BadRequest, Reason: "an unexpected voice frame"),
                    });
                }
                outgoing.Writer.TryComplete();
                await sending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Every way a connection ends is the same to the engine: the channel is left.
            }
            finally
            {
                Enqueue(new VoiceEvent(VoiceEventKind.Closed));
                stop.Cancel();
                try
                {
                    await transport.DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }
            }
        }

        private async Task SendLoopAsync()
        {
            try
            {
                await foreach (var frame in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                    await transport.SendAsync(frame, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                transport.Abort();
            }
        }
    }
}
