/*
 * Stands in for a game server where a test needs to see the exact requests or dictate the answers.
 * The constructor starts listening and leaves a background loop that takes one request at a time,
 * records it and replies, until Dispose closes the listener. The loop and the test run on
 * different threads, so the recorded list is shared under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pachora.Game.Tests;

/// <summary>A real HTTP server on a free loopback port that records each request and answers what it is told.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly List<Recorded> requests = [];

    public LoopbackServer(int status = 200, string reply = "{}")
    {
        Status = status;
        Reply = reply;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int Status { get; set; }

    public string Reply { get; set; }

    /// <summary>Replies by path ("/login"), before <see cref="Reply"/>.</summary>
    public Dictionary<string, string> RepliesByPath { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Hands out a copy made under the lock, so a caller can go through it while the loop adds
    /// more.
    /// </summary>
    public IReadOnlyList<Recorded> Requests
    {
        get
        {
            lock (requests) return requests.ToList();
        }
    }

    /// <summary>
    /// Closing also ends the loop: its pending wait for a request throws, and ServeAsync returns on
    /// that exception.
    /// </summary>
    public void Dispose() => listener.Close();

    /// <summary>A port nothing listens on (taken and given back at once).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port is read before the probe is disposed on the way out, which frees it.
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var headers = context.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            // Recorded before the reply is written, so a client that has its answer finds its
            // request in the list.
            lock (requests) requests.Add(new Recorded(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Url.Query, headers, body.ToArray()));
            string reply;
            lock (requests) reply = RepliesByPath.GetValueOrDefault(context.Request.Url.AbsolutePath, Reply);
            var bytes = Encoding.UTF8.GetBytes(reply);
            // Status applies to each reply, including those chosen by path.
            context.Response.StatusCode = Status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public sealed record Recorded(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }
}
