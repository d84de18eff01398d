using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pachora.RoomsLoad;

/// <summary>
/// The game server's account call as the room service asks it, answered for the sessions this generator minted:
/// the room service under test checks every token over its real call, keyed as with the game server. Paid games'
/// results come to the result call, and go to <see cref="GameResults"/>. When the clients are spread over several
/// generator processes, one process holds this endpoint for the run: the others register the tokens they minted
/// (<c>/load/tokens</c>) and hand it their figures at the end (<c>/load/part</c>), with the same key.
/// </summary>
public sealed class Accounts : IAsyncDisposable
{
    private const string KeyHeader = "x-service-key";

    private readonly ConcurrentDictionary<string, (string UserId, string NickName)> _sessions = new(StringComparer.Ordinal);
    private readonly byte[] _keyHash;
    private WebApplication? _app;
    private long _answered, _unknown, _badKey;

    private readonly GameResults _results;
    private readonly List<Part> _parts = [];
    private readonly TaskCompletionSource _allParts = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _generators = 1;

    public Accounts(string key, GameResults results)
    {
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        _results = results;
    }

    public long Answered => Interlocked.Read(ref _answered);

    public long Unknown => Interlocked.Read(ref _unknown);

    public long BadKey => Interlocked.Read(ref _badKey);

    /// <summary>A new guest session's token as the game server makes them (32 random bytes, base64url).</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A session a generator minted for its client; the account's id and nick name follow from the client's number.</summary>
    public void Register(string token, int client) => _sessions[token] = ($"load{client:D6}", $"Load {client}");

    /// <summary>How many generators' parts make the run.</summary>
    public int Generators
    {
        get => _generators;
        set => _generators = Math.Max(1, value);
    }

    public void Add(Part part)
    {
        lock (_parts)
        {
            if (_parts.Any(p => p.Generator == part.Generator)) return;
            _parts.Add(part);
            foreach (var (room, outcome) in part.Ended) _results.Ended(room, outcome);
            if (_parts.Count >= _generators) _allParts.TrySetResult();
        }
    }

    /// <summary>The parts handed in so far, in the generators' order, once all came or <paramref name="within"/> passed.</summary>
    public async Task<IReadOnlyList<Part>> PartsAsync(TimeSpan within)
    {
        // A hub told to stop (the script's clean-up) stops waiting: what came is what there is.
        var stopping = _app?.Lifetime.ApplicationStopping ?? CancellationToken.None;
        await Task.WhenAny(_allParts.Task, Task.Delay(within, stopping));
        lock (_parts) return [.. _parts.OrderBy(p => p.Generator)];
    }

    public async Task StartAsync(Uri url)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(url.Host), url.Port));
        var app = builder.Build();
        app.MapPost("/roomService/account", (Func<HttpContext, Task<IResult>>)Answer);
        app.MapPost("/roomService/result", (Func<HttpContext, Task<IResult>>)Report);
        app.MapPost("/load/tokens", (Func<HttpContext, Task<IResult>>)Tokens);
        app.MapPost("/load/part", (Func<HttpContext, Task<IResult>>)TakePart);
        await app.StartAsync();
        _app = app;
    }

    private bool KeyHolds(HttpContext http)
    {
        var given = http.Request.Headers[KeyHeader].ToString();
        if (given.Length is > 0 and <= 512 && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _keyHash)) return true;
        Interlocked.Increment(ref _badKey);
        return false;
    }

    /// <summary>A paid game's result: kept by its room; a repeat is taken as the game server takes it, paid once.</summary>
    private async Task<IResult> Report(HttpContext http)
    {
        if (!KeyHolds(http)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        using var body = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
        return _results.Take(body.RootElement) ? Results.Ok() : Results.BadRequest();
    }

    /// <summary>Another generator's clients' sessions: {"tokens": [[token, client], ...]}.</summary>
    private async Task<IResult> Tokens(HttpContext http)
    {
        if (!KeyHolds(http)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        using var body = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
        if (!body.RootElement.TryGetProperty("tokens", out var tokens) || tokens.ValueKind != JsonValueKind.Array) return Results.BadRequest();
        foreach (var pair in tokens.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair[0].GetString() is not { Length: > 0 } token || !pair[1].TryGetInt32(out var client))
                return Results.BadRequest();
            Register(token, client);
        }
        return Results.Ok();
    }

    private async Task<IResult> TakePart(HttpContext http)
    {
        if (!KeyHolds(http)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        var part = await JsonSerializer.DeserializeAsync<Part>(http.Request.Body, cancellationToken: http.RequestAborted);
        if (part is null) return Results.BadRequest();
        Add(part);
        return Results.Ok();
    }

    private async Task<IResult> Answer(HttpContext http)
    {
        if (!KeyHolds(http)) return Results.StatusCode(StatusCodes.Status403Forbidden);
        using var body = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
        var token = body.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (token is null || !_sessions.TryGetValue(token, out var account))
        {
            Interlocked.Increment(ref _unknown);
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        }
        Interlocked.Increment(ref _answered);
        return Results.Json(new Dictionary<string, string> { ["userId"] = account.UserId, ["nickName"] = account.NickName });
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
