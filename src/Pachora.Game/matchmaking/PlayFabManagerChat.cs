using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Platform;
using Pachora.Game.Server;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The matchmaking manager's chat connection: opened once a player is logged in, with his session token as the
/// identity; it joins the invitations channel, goes online, keeps the friends' statuses and hands invitations to the
/// invitation dialog.
/// </summary>
public sealed partial class PlayFabManager : IChatClientListener
{
    public const string InvitationPrefix = "INVITE_TO_PLAY_PRIVATE";
    public const string InvitationsChannel = "invitationsChannel";
    public const int OnlineStatus = 2;

    /// <summary>The longest wait before a lost chat connection is tried again.</summary>
    public const float MaxChatRetrySeconds = 30f;

    private ChatServiceClient? chat;
    private string? chatToken;
    private double chatRetryAt = double.NegativeInfinity;
    private float chatRetryDelay = 1f;
    private bool chatRefused;

    /// <summary>The chat client, once <see cref="connectToChat"/> made it.</summary>
    public ChatServiceClient? Chat => chat;

    /// <summary>Opens the chat connection as the logged-in player; nothing without a login.</summary>
    public void connectToChat()
    {
        var player = API.Instance.playerData;
        if (player is not { token.Length: > 0 }) return;
        StopChat();
        PlayFabId = player.id;
        authToken = player.token;
        chatToken = player.token;
        chatRefused = false;
        var transports = World.Services.TryGet<ChatTransports>();
        chat = new ChatServiceClient(World, this, transports?.New);
        chatClient = chat;
        Gm.chatClient = chat;
        chat.Connect(player.token);
    }

    /// <summary>Invites a friend: his client shows the invitation dialog for the room named in <paramref name="message"/> (fee;room).</summary>
    public void challengeFriend(string id, string message)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(message);
        // The name is one field of the message: a ";" in it would shift the others.
        var name = (Gm.nameMy ?? API.Instance.playerData?.username ?? "").Replace(';', ' ');
        if (chat?.SendPrivateMessage(id, InvitationPrefix + ";" + name + ";" + message) != true)
            World.Log.Warning("The invitation was not sent: the chat service is not connected.");
        Gm.invitationID = id;
    }

    private void ServiceChat()
    {
        var token = API.Instance.playerData?.token;
        if (string.IsNullOrEmpty(token) || Gm.isLocalMultiplayer)
        {
            if (chat != null) StopChat();
            return;
        }
        // Another login on this device: the connection belongs to the old account.
        if (chat != null && token != chatToken) StopChat();
        if (chat == null || (!chat.IsOpen && !chatRefused && World.Time.UnscaledTime >= chatRetryAt))
        {
            if (chat == null || token != chatToken) chatRetryDelay = 1f;
            connectToChat();
        }
        chat?.Service();
    }

    private void StopChat()
    {
        chat?.Disconnect();
        chat = null;
        chatClient = null;
        if (World.SingletonOrNull<GameManager>() is { } gm) gm.chatClient = null;
    }

    public void OnConnected()
    {
        chatRetryDelay = 1f;
        chat?.Subscribe(InvitationsChannel);
        LoadBlocked();
    }

    // The blocked players' in-game chat is hidden on this device; the chat service drops the rest.
    private async void LoadBlocked()
    {
        var blocked = await Friends.BlockedAsync(API.Instance);
        if (blocked != null && !IsDestroyed) Gm.blockedPlayers = blocked;
    }

    public void OnSubscribed(string channel)
    {
        if (channel == InvitationsChannel) chat?.SetOnlineStatus(OnlineStatus);
    }

    public void OnDisconnected(bool refused)
    {
        // A refused session is not tried again until another login; a lost one soon, then less and less often.
        chatRefused = refused;
        chatRetryAt = World.Time.UnscaledTime + chatRetryDelay;
        chatRetryDelay = Math.Min(chatRetryDelay * 2f, MaxChatRetrySeconds);
    }

    public void OnRefused(string reason) => World.Log.Warning($"Chat service refused: {reason}");

    public void OnChannelMessage(string channelName, string sender, string message)
    {
    }

    public void OnStatusUpdate(string user, int status)
    {
        var text = status.ToString(CultureInfo.InvariantCulture);
        var entry = Gm.friendsStatuses.Find(e => e[0] == user);
        if (entry != null) entry[1] = text;
        else Gm.friendsStatuses.Add([user, text]);
        if (Gm.facebookFriendsMenu is FacebookFriendsMenu { IsDestroyed: false } menu) menu.updateFriendStatus(status, user);
    }

    public void OnPrivateMessage(string sender, string message, string channelName)
    {
        if (sender == PlayFabId) return;
        if (message.Contains(InvitationPrefix, StringComparison.Ordinal))
        {
            var fields = message.Split(';');
            // The fee in the text is not trusted: the dialog asks the room service for the room's own.
            if (fields.Length >= 4 && Gm.invitationDialog?.GetComponent<InvitationListener>() is { } dialog)
                dialog.showInvitationDialog(0, fields[1], sender, fields[3], 0);
        }
        if (Gm.invitationID.Length > 0 && sender == Gm.invitationID) Gm.invitationID = "";
    }
}
