using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pachora.Protocol;

namespace Pachora.Rooms;

/// <summary>
/// The chat service: channels, online status between friends, and private messages. Who a connection is comes from the
/// game server's session check; whom it may reach comes from the game server's friends and blocks: nothing a player
/// blocked reaches him.
/// </summary>
public sealed class ChatService(IOptions<ChatOptions> options, IAccountDirectory accounts, IChatDirectory contacts, TimeProvider time, ILogger<ChatService> log)
{
    private readonly ConcurrentDictionary<string, ChatUser> _users = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<ChatPeer, byte>> _channels = new(StringComparer.Ordinal);

    internal ChatOptions Options { get; } = options.Value;

    internal IAccountDirectory Accounts => accounts;

    internal TimeProvider Time => time;

    internal ILogger Log => log;

    /// <summary>Accounts with at least one connection.</summary>
    public int OnlineUsers => _users.Count;

    internal static byte[] Encode(ChatFrame frame) => JsonSerializer.SerializeToUtf8Bytes(frame, ChatJson.Default.ChatFrame);

    /// <summary>Registers a proven connection; false when the account holds its most already.</summary>
    internal async Task<bool> AddAsync(ChatPeer peer, CancellationToken cancellation)
    {
        var id = peer.Account.UserId;
        var loaded = await LoadAsync(id, cancellation);
        while (true)
        {
            var user = _users.GetOrAdd(id, static u => new ChatUser(u));
            lock (user)
            {
                // A user whose last connection just went is out of the table; a new one is made.
                if (!_users.TryGetValue(id, out var current) || current != user) continue;
                if (user.Peers.Count >= Options.MaxConnectionsPerAccount) return false;
                user.Peers.Add(peer);
                user.Contacts = loaded;
                return true;
            }
        }
    }

    internal void Remove(ChatPeer peer)
    {
        foreach (var channel in peer.Channels)
            if (_channels.TryGetValue(channel, out var members))
                members.TryRemove(peer, out _);
        if (!_users.TryGetValue(peer.Account.UserId, out var user)) return;
        bool gone;
        lock (user)
        {
            user.Peers.Remove(peer);
            gone = user.Peers.Count == 0;
            if (gone)
            {
                user.Status = ChatKinds.Offline;
                _users.TryRemove(new KeyValuePair<string, ChatUser>(user.UserId, user));
            }
        }
        if (gone) TellFriends(user, ChatKinds.Offline);
    }

    internal bool Subscribe(ChatPeer peer, string channel)
    {
        if (channel.Length is 0 || channel.Length > Options.MaxChannelNameChars) return false;
        if (!peer.Channels.Contains(channel) && peer.Channels.Count >= Options.MaxChannels) return false;
        peer.Channels.Add(channel);
        _channels.GetOrAdd(channel, static _ => new ConcurrentDictionary<ChatPeer, byte>())[peer] = 0;
        return true;
    }

    /// <summary>Sets the own status, tells the online friends, and tells this connection each friend's.</summary>
    internal void SetStatus(ChatPeer peer, int status)
    {
        if (!_users.TryGetValue(peer.Account.UserId, out var user)) return;
        lock (user) user.Status = status;
        TellFriends(user, status);
        SendFriendStatuses(peer, user);
    }

    /// <summary>A private message to every connection of <paramref name="to"/>, unless he blocked the sender.</summary>
    internal void SendPrivate(ChatPeer from, string to, string text, long? sent)
    {
        if (!_users.TryGetValue(to, out var target)) return;
        byte[]? frame = null;
        lock (target)
        {
            if (target.Contacts.Blocked.Contains(from.Account.UserId)) return;
            frame = Encode(new ChatFrame
            {
                Type = ChatKinds.Message, From = from.Account.UserId, Name = from.Account.NickName, To = to,
                Channel = ChatKinds.PrivateChannel, Text = text, Sent = sent,
            });
            foreach (var peer in target.Peers) peer.Send(frame);
        }
    }

    /// <summary>A message to a channel's subscribers, the sender's own connection aside, each unless he blocked the sender.</summary>
    internal void Publish(ChatPeer from, string channel, string text, long? sent)
    {
        if (!_channels.TryGetValue(channel, out var members)) return;
        var frame = Encode(new ChatFrame
        {
            Type = ChatKinds.Message, From = from.Account.UserId, Name = from.Account.NickName, Channel = channel, Text = text, Sent = sent,
        });
        foreach (var peer in members.Keys)
        {
            if (peer == from || IsBlockedBy(peer.Account.UserId, from.Account.UserId)) continue;
            peer.Send(frame);
        }
    }

    /// <summary>
    /// Reads the players' friends and blocks again after the game server changed them (both sides of a friendship at
    /// once, so that neither is told the other's status from the old lists), then tells each his friends' statuses,
    /// and a friend who was just added this player's status.
    /// </summary>
    public async Task ContactsChangedAsync(IReadOnlyList<string> userIds, CancellationToken cancellation)
    {
        var changed = new List<(ChatUser User, ChatContacts Before, ChatContacts After)>();
        foreach (var id in userIds.Distinct(StringComparer.Ordinal))
        {
            if (!_users.TryGetValue(id, out var user)) continue;
            var loaded = await LoadAsync(id, cancellation);
            ChatContacts before;
            lock (user)
            {
                before = user.Contacts;
                user.Contacts = loaded;
            }
            changed.Add((user, before, loaded));
        }
        foreach (var (user, before, after) in changed)
        {
            ChatPeer[] peers;
            int status;
            lock (user)
            {
                peers = [.. user.Peers];
                status = user.Status;
            }
            foreach (var peer in peers) SendFriendStatuses(peer, user);
            if (status != ChatKinds.Offline)
                // Those changed together were told above, from their own side.
                foreach (var friend in after.Friends.Except(before.Friends).Except(userIds))
                    TellOne(user, friend, status);
        }
    }

    private async Task<ChatContacts> LoadAsync(string userId, CancellationToken cancellation)
    {
        try
        {
            return await contacts.ContactsAsync(userId, cancellation);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // Without its contacts a connection still chats; it sees no friend online until they load.
            ChatLog.ContactsFailed(log, userId, e);
            return ChatContacts.None;
        }
    }

    private bool IsBlockedBy(string recipient, string sender)
    {
        if (!_users.TryGetValue(recipient, out var user)) return false;
        lock (user) return user.Contacts.Blocked.Contains(sender);
    }

    private void TellFriends(ChatUser user, int status)
    {
        IReadOnlySet<string> friends;
        lock (user) friends = user.Contacts.Friends;
        foreach (var friend in friends) TellOne(user, friend, status);
    }

    /// <summary>Tells <paramref name="friendId"/>'s connections this user's status, when he counts him a friend and did not block him.</summary>
    private void TellOne(ChatUser user, string friendId, int status)
    {
        if (!_users.TryGetValue(friendId, out var friend)) return;
        var frame = Encode(new ChatFrame { Type = ChatKinds.Status, User = user.UserId, Status = status });
        lock (friend)
        {
            if (!friend.Contacts.Friends.Contains(user.UserId) || friend.Contacts.Blocked.Contains(user.UserId)) return;
            foreach (var peer in friend.Peers) peer.Send(frame);
        }
    }

    private void SendFriendStatuses(ChatPeer peer, ChatUser user)
    {
        IReadOnlySet<string> friends;
        lock (user) friends = user.Contacts.Friends;
        foreach (var friendId in friends)
        {
            var status = ChatKinds.Offline;
            if (_users.TryGetValue(friendId, out var friend))
                lock (friend)
                    // A friend who does not count this player his friend, or who blocked him, shows as offline.
                    status = friend.Contacts.Friends.Contains(user.UserId) && !friend.Contacts.Blocked.Contains(user.UserId) ? friend.Status : ChatKinds.Offline;
            peer.Send(Encode(new ChatFrame { Type = ChatKinds.Status, User = friendId, Status = status }));
        }
    }
}
