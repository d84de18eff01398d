/*
 * Keeps friendships, blocks and player reports in the database and answers the requests that
 * change or list them. Each change first passes CheckAsync, then writes through the shared gate
 * with one SQL statement per step. Changes to friendships and blocks end in ChangedAsync, which
 * tells the chat service about both players only after the rows are written. ContactsAsync is the
 * way back, giving a player's friends and blocks as sets.
 */
using Microsoft.EntityFrameworkCore;
using Pachora.Rooms;
using Pachora.Server.Accounts;
using Pachora.Server.Api;
using Pachora.Server.Storage;

namespace Pachora.Server.Social;

/// <summary>
/// Friends, blocks and reports. A friendship is kept from both sides; a block ends it and drops the blocked player's
/// friend requests, invitations and messages. The chat service is told of every change so that statuses follow.
/// </summary>
public sealed class SocialService(ServerDb db, WriteGate gate, TimeProvider time, ChatService chat)
{
    /// <summary>The most friends one player keeps.</summary>
    public const int MaxFriends = 500;

    public const int MaxReasonChars = 256;

    /// <summary>
    /// Makes the friendship at once, with no step in which the other player accepts.
    /// </summary>
    public async Task<IResult> AddFriendAsync(HttpContext http, PlayerRequest request)
    {
        if (await CheckAsync(http, request) is { } refused) return refused;
        var (me, other) = (http.AccountId(), request.PlayerId);
        if (await db.PlayerBlocks.AsNoTracking().AnyAsync(b => b.AccountId == me && b.BlockedId == other))
            return Replies.Refused("refused: you blocked this player");
        // A request to someone who blocked the caller is dropped, and answered as any other, so that a block stays unseen.
        if (await db.PlayerBlocks.AsNoTracking().AnyAsync(b => b.AccountId == other && b.BlockedId == me))
            return Replies.True();
        // At 499 friends the add goes on; at 500 it is refused, even for someone already on the
        // list.
        if (await db.Friendships.AsNoTracking().CountAsync(f => f.AccountId == me) >= MaxFriends)
            return Replies.Refused("refused: the friends list is full");
        var now = time.GetUtcNow().UtcDateTime;
        // One statement writes both directions, so neither side is left with half a friendship.
        // Rows already there are skipped, which lets a repeated add succeed.
        await db.ExecuteAsync(gate, $"""
            INSERT INTO "Friendships" ("AccountId", "FriendId", "CreatedAt") VALUES ({me}, {other}, {now}), ({other}, {me}, {now})
            ON CONFLICT DO NOTHING
            """);
        await ChangedAsync(me, other);
        return Replies.True();
    }

    public async Task<IResult> RemoveFriendAsync(HttpContext http, PlayerRequest request)
    {
        if (await CheckAsync(http, request) is { } refused) return refused;
        await UnfriendAsync(http.AccountId(), request.PlayerId);
        return Replies.True();
    }

    /// <summary>
    /// Repeating a block is harmless: the existing row stays and the answer is the same.
    /// </summary>
    public async Task<IResult> BlockAsync(HttpContext http, PlayerRequest request)
    {
        if (await CheckAsync(http, request) is { } refused) return refused;
        var (me, other) = (http.AccountId(), request.PlayerId);
        var now = time.GetUtcNow().UtcDateTime;
        await db.ExecuteAsync(gate, $"""INSERT INTO "PlayerBlocks" ("AccountId", "BlockedId", "CreatedAt") VALUES ({me}, {other}, {now}) ON CONFLICT DO NOTHING""");
        // Runs after the block is stored, so an add that checks from then on cannot bring the
        // friendship back. It also notifies chat, even when the two were not friends.
        await UnfriendAsync(me, other);
        return Replies.True();
    }

    public async Task<IResult> UnblockAsync(HttpContext http, PlayerRequest request)
    {
        if (await CheckAsync(http, request) is { } refused) return refused;
        var (me, other) = (http.AccountId(), request.PlayerId);
        // Only the caller's own block goes; one set by the other player stays, and the friendship
        // that blocking ended is not restored.
        await db.ExecuteAsync(gate, $"""DELETE FROM "PlayerBlocks" WHERE "AccountId" = {me} AND "BlockedId" = {other}""");
        await ChangedAsync(me, other);
        return Replies.True();
    }

    /// <summary>
    /// Stores the complaint only; contacts do not change, so chat is not told.
    /// </summary>
    public async Task<IResult> ReportAsync(HttpContext http, PlayerRequest request)
    {
        if (await CheckAsync(http, request) is { } refused) return refused;
        var reason = request.Reason?.Trim() ?? "";
        // The length is taken after trimming, so a missing reason or one of spaces counts as 0 and
        // is refused.
        if (reason.Length is 0 or > MaxReasonChars || reason.Any(char.IsControl))
            return Replies.Invalid($"reason: 1 to {MaxReasonChars} characters");
        var (me, other) = (http.AccountId(), request.PlayerId);
        var now = time.GetUtcNow().UtcDateTime;
        await db.ExecuteAsync(gate, $"""INSERT INTO "PlayerReports" ("ReporterId", "ReportedId", "Reason", "CreatedAt") VALUES ({me}, {other}, {reason}, {now})""");
        return Replies.True();
    }

    public async Task<IResult> FriendsAsync(HttpContext http, UserIdRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        var me = http.AccountId();
        // The join leaves out friends without an account row, and the id settles the order of
        // equal usernames.
        var friends = await (from f in db.Friendships.AsNoTracking()
                             join a in db.Accounts.AsNoTracking() on f.FriendId equals a.Id
                             where f.AccountId == me
                             orderby a.Username, a.Id
                             select new FriendInfo { Id = a.Id, Name = a.Username, Avatar = a.AvatarIndex }).Take(MaxFriends).ToListAsync();
        var blocked = await db.PlayerBlocks.AsNoTracking().Where(b => b.AccountId == me).OrderBy(b => b.BlockedId).Select(b => b.BlockedId).Take(MaxFriends).ToListAsync();
        return TypedResults.Json(new FriendsReply { Friends = friends, Blocked = blocked }, ApiJson.Default.FriendsReply);
    }

    /// <summary>The chat service's view of a player: whom he counts a friend and whom he blocked.</summary>
    public async Task<ChatContacts> ContactsAsync(string userId, CancellationToken cancellation)
    {
        var friends = await db.Friendships.AsNoTracking().Where(f => f.AccountId == userId).OrderBy(f => f.FriendId).Select(f => f.FriendId).Take(MaxFriends).ToListAsync(cancellation);
        // Blocks are read without a cap, unlike friends, so that chat gets the whole list.
        var blocked = await db.PlayerBlocks.AsNoTracking().Where(b => b.AccountId == userId).Select(b => b.BlockedId).ToListAsync(cancellation);
        return new ChatContacts(new HashSet<string>(friends, StringComparer.Ordinal), new HashSet<string>(blocked, StringComparer.Ordinal));
    }

    /// <summary>
    /// Deletes both directions in one statement, mirroring the add. Chat is told even if no row was
    /// there.
    /// </summary>
    private async Task UnfriendAsync(string me, string other)
    {
        await db.ExecuteAsync(gate, $"""
            DELETE FROM "Friendships" WHERE ("AccountId" = {me} AND "FriendId" = {other}) OR ("AccountId" = {other} AND "FriendId" = {me})
            """);
        await ChangedAsync(me, other);
    }

    private async Task ChangedAsync(string me, string other)
    {
        // The rows are already written, so the notice does not depend on a caller's cancellation.
        // Both ids go along because both players' contacts may have changed.
        await chat.ContactsChangedAsync([me, other], CancellationToken.None);
    }

    /// <summary>
    /// Gives null when the request may go on, otherwise the reply to send back. The database is
    /// asked last, after the checks that need no query.
    /// </summary>
    private async Task<IResult?> CheckAsync(HttpContext http, PlayerRequest request)
    {
        if (!http.IsCaller(request.UserId))
            return Replies.OtherPlayer();
        if (!Validation.IsId(request.PlayerId))
            return Replies.Invalid("playerId");
        // Without this a player could befriend or block himself.
        if (request.PlayerId == http.AccountId())
            return Replies.Invalid("playerId: another player than yourself");
        if (!await db.Accounts.AsNoTracking().AnyAsync(a => a.Id == request.PlayerId))
            return Replies.NotFound("player");
        return null;
    }
}
