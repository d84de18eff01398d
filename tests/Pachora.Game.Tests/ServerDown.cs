namespace Pachora.Game.Tests;

/// <summary>A game server that cannot be reached: every request fails as a refused connection does.</summary>
internal sealed class ServerDown : HttpMessageHandler
{
    public int Requests;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Requests);
        throw new HttpRequestException("Connection refused (test)");
    }
}
