using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

/// <summary>The balance poll against a real HTTP listener, on the fake clock of a headless device.</summary>
public sealed class UserListenerTests : IDisposable
{
    private readonly LoopbackServer server = new(reply: """{"balance":250}""");
    private readonly HeadlessHost host = new();

    public UserListenerTests() =>
        host.Run(() => World.Current.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), server.BaseUrl)));

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Fact]
    public void The_first_poll_comes_after_two_seconds_and_the_next_five_seconds_after_it_ended()
    {
        LogIn(amount: 0);
        StartPolling();

        Play(1.9f);
        Assert.Empty(server.Requests);
        PlayUntil(() => host.Run(() => API.Instance.playerData!.amount) == 250);
        Assert.Equal("""{"user_id":"p-7"}""", Assert.Single(server.Requests).Text);

        // The next poll is five seconds after this one ended.
        server.Reply = """{"balance":900}""";
        Play(4.8f);
        Assert.Single(server.Requests);
        PlayUntil(() => host.Run(() => API.Instance.playerData!.amount) == 900);
        Assert.Equal(2, server.Requests.Count);
    }

    [Theory]
    [InlineData(500, "oops")]
    [InlineData(200, "{\"message\":\"not logged in\"}")]
    public void A_failed_poll_leaves_the_balance_and_the_polling_goes_on(int status, string reply)
    {
        server.Status = status;
        server.Reply = reply;
        LogIn(amount: 999);
        StartPolling();

        PlayUntil(() => server.Requests.Count == 2);

        Assert.Equal(999, host.Run(() => API.Instance.playerData!.amount));
    }

    [Fact]
    public void With_nobody_logged_in_nothing_is_sent_but_polling_goes_on_and_a_second_listener_removes_itself()
    {
        var listener = StartPolling();
        host.Run(() => World.Current.CreateNode("Second").AddComponent<UserListener>());

        Play(12f);

        Assert.Empty(server.Requests);
        Assert.True(host.Run(() => listener.IsInvoking()));
        Assert.Same(listener, host.Run(() => UserListener.SharedInstance));
        Assert.Null(host.Find("Second"));
    }

    private void LogIn(int amount) =>
        host.Run(() => API.Instance.playerData = new PlayerData { _id = "p-7", token = "t", amount = amount });

    private UserListener StartPolling() => host.Run(() => World.Current.CreateNode("Listener").AddComponent<UserListener>());

    /// <summary>Plays frames until the condition holds (the reply comes in real time), at most a few real seconds.</summary>
    private void PlayUntil(Func<bool> condition) =>
        Assert.True(FrameLoopWait.Until(host, condition, 10), "the poll did not come");

    /// <summary>Plays game time frame by frame, giving the real socket a moment between frames.</summary>
    private void Play(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
