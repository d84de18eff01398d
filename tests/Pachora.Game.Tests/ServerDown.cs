namespace Pachora.Game.Tests;

/// <summary>A game server that cannot be reached: every request fails as a refused connection does.</summary>
internal sealed class ServerDown : HttpMessageHandler
{
    public int Requests;

    /// <summary>The paths asked for, in order.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Paths = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Requests);
        Paths.Enqueue(request.RequestUri?.AbsolutePath ?? "");
        throw new HttpRequestException("Connection refused (test)");
    }
}
