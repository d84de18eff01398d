using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>The wallet screens' short alert: the scene's alert text when it has one, else the log.</summary>
internal static class WalletAlert
{
    public static void Show(string message)
    {
        if (AlertObject.SharedInstance is { } alert) alert.EnableAlert(message);
        else World.CurrentOrNull?.Log.Info("Alert: " + message);
    }

    /// <summary>
    /// Why a request did not go through: no reply is said as such, a refusal with the server's reason in a player's
    /// words, anything else as <paramref name="otherwise"/>.
    /// </summary>
    public static string Reason(string reply, string otherwise)
    {
        if (string.IsNullOrWhiteSpace(reply) || reply == API.Failed) return WalletText.NoServer;
        string? message;
        try
        {
            message = ServerReply.Message(ServerReply.Map(reply));
        }
        catch (JsonException)
        {
            return otherwise;
        }
        const string Refused = "refused: ";
        if (message is null) return otherwise;
        if (message.StartsWith(Refused, StringComparison.Ordinal)) return ServerReply.ForPlayer("failed: " + message[Refused.Length..]);
        return ServerReply.IsRefusal(message) ? ServerReply.ForPlayer(message) : otherwise;
    }
}
