using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Scenes;

namespace Pachora.Game.Tests;

/// <summary>
/// A headless device opening the login scene against a game server. Devices made on the same folder and secret
/// store are the same installation started again.
/// </summary>
internal static class LoginDevice
{
    public static HeadlessHost Start(string server, string folder, ISecureStorage secrets, string appVersion = "1.0")
    {
        var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder, AppVersion = appVersion, FrameTime = 0.05f });
        host.World.Services.Set(GameSettings.BuiltIn.With("BaseUrl", server));
        host.World.Services.Set(secrets);
        host.World.Scenes.Register(LoginSplash.Name, LoginSplash.Build);
        host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.LoadScene(LoginSplash.Name);
        host.Step();
        return host;
    }

    /// <summary>Steps frames in real time (a real server answers) until <paramref name="condition"/> holds; the long limit
    /// is for a loaded machine, where each password hash of the server can take seconds.</summary>
    public static void Until(HeadlessHost host, Func<bool> condition, string what, double seconds = 60)
    {
        if (!FrameLoopWait.Until(host, () => host.Run(condition), seconds))
            Assert.Fail($"timed out waiting for {what}; the alert says \"{AlertText(host)}\"; the log ends:{Environment.NewLine}"
                + string.Join(Environment.NewLine, host.World.Log.Entries.TakeLast(8).Select(e => e.Message)));
    }

    /// <summary>Whether a node of that name is shown.</summary>
    public static bool Shows(HeadlessHost host, string node) => host.Find(node) != null;

    public static void TypeInto(HeadlessHost host, string field, string text)
    {
        host.Tap(field);
        host.Type(text);
    }

    public static string AlertText(HeadlessHost host) =>
        host.Find(Server.AlertObject.TextName)?.GetComponent<Text>()?.Content ?? "";
}
