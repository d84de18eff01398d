using System.Net;
using System.Text;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Scenes;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

/// <summary>
/// A device at the menu whose requests never leave the process: the fee list comes from <see cref="Fees"/>, and the
/// room service writes down what the screens ask of it.
/// </summary>
internal sealed class OnlineMenu : IDisposable
{
    // A name that never resolves: only the world's handler answers.
    private const string NoSuchHost = "http://pachora.invalid/";

    public OnlineMenu(int balance = 1_000_000, string username = "Asha")
    {
        Host = MenuDevice.AtTheMenu(username: username);
        Host.Run(() =>
        {
            World.Current.Services.Set(GameSettings.BuiltIn.With(nameof(API.BaseUrl), NoSuchHost));
            World.Current.Services.Set<HttpMessageHandler>(Fees);
            World.Current.Services.Set<IRoomService>(Room);
            API.Instance.playerData!.amount = balance;
            API.Instance.playerData.AvatarIndex = "3";
        });
    }

    public HeadlessHost Host { get; }

    public FeeServer Fees { get; } = new();

    public RecordingRoomService Room { get; } = new();

    public GameManager Gm => Host.Run(() => GameManager.Instance);

    public Pachora.Game.Matchmaking.GameConfigrationController Config =>
        Host.Find(OnlineScreens.ConfigurationScreen, includeInactive: true)!.GetComponent<Pachora.Game.Matchmaking.GameConfigrationController>()!;

    /// <summary>Opens the configuration screen from the menu for two or four players and waits for the fee list.</summary>
    public void OpenConfiguration(bool four = false)
    {
        Host.Tap(four ? "FourPlayers" : "TwoPlayers");
        Host.Tap(MenuScene.PlayOnline);
        Assert.True(Host.StepUntil(() => Config.StartButton!.Interactable, 200), "the fee list never arrived");
    }

    /// <summary>The fee shown, and whether minus and plus can be used.</summary>
    public (string Fee, bool Minus, bool Plus) Stepper()
    {
        var c = Config;
        return (c.bidText!.Content, c.MinusButton!.Interactable, c.PlusButton!.Interactable);
    }

    public bool Shown(string name) => Host.Find(name) != null;

    public void Dispose() => Host.Dispose();

    /// <summary>Answers "getTournamentSettings" with <see cref="Reply"/>, or fails as an unreachable server does when it is null.</summary>
    internal sealed class FeeServer : HttpMessageHandler
    {
        public string? Reply { get; set; }

        public int Asked { get; private set; }

        public int Answered { get; private set; }

        /// <summary>When set, replies wait for it.</summary>
        public TaskCompletionSource? Gate { get; set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!request.RequestUri!.AbsolutePath.EndsWith("/" + API.Tournmant_Setting, StringComparison.Ordinal))
                return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("") };
            Asked++;
            if (Gate != null) await Gate.Task.WaitAsync(cancellationToken);
            Answered++;
            if (Reply == null) throw new HttpRequestException("nobody at " + request.RequestUri.Host);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Reply, Encoding.UTF8, "application/json") };
        }
    }
}
