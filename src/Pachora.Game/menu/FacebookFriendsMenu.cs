/*
 * Runs the friends window: it loads the list from the server, builds one row per friend and
 * handles inviting, removing, filtering and status changes. ShowFriends awaits the list and passes
 * ids and names to addPlayFabFriends, which replaces the rows held in friendsObjects; status
 * updates, the filter and Clear then work on that list. Opening the window also registers it in
 * GameManager, and OnDestroy withdraws it. Server calls are awaited, so code after them checks
 * IsDestroyed before touching the scene.
 */
using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Server;

namespace Pachora.Game.Menu;

/// <summary>
/// The friends window: the friends the game server keeps, each with his online status from the chat service, an
/// invite into the player's private room and a remove that removes him for real after a confirmation.
/// </summary>
public sealed class FacebookFriendsMenu : Component
{
    public const string LoadFailedText = "Could not load your friends. Try again.";
    public const string RemoveFailedText = "Could not remove this friend. Try again.";
    public const string NoFriendsText = "No friends yet. In a game, tap + on a player's picture to add them.";
    public const string NoRoomText = "Make a private room first: the invitation brings your friend into it.";

    private static readonly Color FailureColor = Color.FromHex("#E53935");
    private static readonly Color HintColor = Color.FromHex("#607D8B");

    public Node? list;

    /// <summary>Makes one row under the given parent, with the children "FriendName", "InviteFriendButton", "DeleteFriend" and "Avatar/FriendAvatar" and a <see cref="PlayFabFriendScript"/>.</summary>
    public Func<Node, Node>? friendPrefab;

    public Node? friendsMenu;
    public InputField? filterInputField;
    public Node? confirmDialog;
    public Text? confirmDialogText;
    public Button? confirmDialogButton;

    /// <summary>Says a failed load or remove.</summary>
    public Text? noticeText;

    /// <summary>
    /// The rows now on show, one per friend, including hidden ones. A row can be destroyed while
    /// still listed, so updateFriendStatus and Clear check IsDestroyed first.
    /// </summary>
    public List<Node> friendsObjects = [];
    public Sprite[] playersAvatars = [];
    public PlayFabManager? playFabManager;

    private static GameManager Gm => GameManager.Instance;

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a newer window that has
        // registered itself keeps its place.
        if (World.SingletonOrNull<GameManager>() is { } gm && gm.facebookFriendsMenu == this) gm.facebookFriendsMenu = null;
    }

    /// <summary>Opens the window with the friends the game server keeps.</summary>
    public async void ShowFriends()
    {
        Gm.facebookFriendsMenu = this;
        friendsMenu?.SetActive(true);
        Notice("");
        var friends = await Friends.ListAsync(API.Instance);
        if (IsDestroyed) return;
        // Null means the load failed, while an empty list is a valid answer that leads to the hint
        // below.
        if (friends == null)
        {
            Notice(LoadFailedText);
            return;
        }
        addPlayFabFriends([.. friends.Select(f => f.Id)], [.. friends.Select(f => f.Name)], []);
        // An empty window says how a friend is made, rather than looking broken.
        if (friends.Count == 0) Notice(NoFriendsText, HintColor);
        // The chat connection may have heard of them before the window opened.
        (Gm.playfabManager as PlayFabManager)?.Chat?.ReloadContacts();
    }

    /// <summary>
    /// Pairs ids and names by index and stops at the end of the shorter list: three ids with two
    /// names give two rows.
    /// </summary>
    public void addPlayFabFriends(List<string> playfabIDs, List<string> playfabFBName, List<string> playfabFBID)
    {
        ArgumentNullException.ThrowIfNull(playfabIDs);
        ArgumentNullException.ThrowIfNull(playfabFBName);
        var pictures = World.Find(StaticGameVariablesController.NodeName, includeInactive: true)?.GetComponent<StaticGameVariablesController>();
        playersAvatars = pictures != null ? [.. pictures.avatars] : [];
        // Has to run before the list is replaced, because Clear finds the old rows through it.
        Clear();
        friendsObjects = [];
        friendsMenu?.SetActive(true);
        Gm.facebookFriendsMenu = this;
        for (var i = 0; i < playfabIDs.Count && i < playfabFBName.Count; i++)
        {
            // Locals of this pass, so each row's button handlers capture their own friend and not
            // the loop's counter.
            var (id, name) = (playfabIDs[i], playfabFBName[i]);
            var row = (friendPrefab ?? PlainRow)(list ?? Node);
            row.LocalScale = System.Numerics.Vector3.One;
            if (row.FindInSubtree("FriendName")?.GetComponent<Text>() is { } label) label.Content = ShortName(name);
            var script = row.GetComponent<PlayFabFriendScript>() ?? row.AddComponent<PlayFabFriendScript>();
            script.playfabID = id;
            row.FindInSubtree("InviteFriendButton")?.GetComponent<Button>()?.OnClick.AddListener(() => ChallengeFriend(id));
            row.FindInSubtree("DeleteFriend")?.GetComponent<Button>()?.OnClick.AddListener(() => RemoveFriend(id, name, row));
            // Each entry holds the id at 0 and the status as text at 1. A friend without an entry,
            // or with text that is no number, is shown with status 0.
            var known = Gm.friendsStatuses.Find(e => e[0] == id);
            script.ShowStatus(known != null && int.TryParse(known[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0);
            // A nameless friend gets a hidden row that stays in the list. FilterFriends skips rows
            // with an empty label, so filtering does not bring it back.
            if (name.Length == 0) row.SetActive(false);
            friendsObjects.Add(row);
        }
    }

    /// <summary>A name longer than 13 characters shows its first 12 and "...".</summary>
    public static string ShortName(string name) => name.Length > 13 ? name[..12] + "..." : name;

    public void ChallengeFriend(string id)
    {
        // The invitation names the room the player is in now; without one it would send the friend to an old code.
        var room = Platform.RoomServices.For(World).CurrentRoom;
        // All three must hold: the player is in a room, the game type is private, and the room's
        // name equals the private room's code exactly, case included.
        if (room == null || Gm.type != MyGameType.Private || !string.Equals(room.Name, Gm.privateRoomID, StringComparison.Ordinal))
        {
            Notice(NoRoomText, HintColor);
            return;
        }
        hideFriends();
        var fee = Gm.payoutCoins.ToString(CultureInfo.InvariantCulture);
        // The message is the entry fee, a semicolon and the room code: fee 500 and room 1234 give
        // "500;1234".
        PlayFabManager.Of(World)?.challengeFriend(id, fee + ";" + Gm.privateRoomID);
    }

    public void RemoveFriend(string id, string name, Node row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (confirmDialogText != null) confirmDialogText.Content = "Remove " + name + " from your friends?";
        confirmDialog?.SetActive(true);
        if (confirmDialogButton == null) return;
        // The dialog and its button are shared by all rows. Without this, confirming would also
        // remove friends whose earlier question was left unanswered.
        confirmDialogButton.OnClick.RemoveAllListeners();
        confirmDialogButton.OnClick.AddListener(() => ConfirmRemove(id, row));
    }

    private async void ConfirmRemove(string id, Node row)
    {
        confirmDialog?.SetActive(false);
        // The server goes first: the row and the stored status go only after it confirms, so a
        // failed call leaves the friend listed.
        var removed = await Friends.CallAsync(API.Instance, Friends.RemoveFriend, id);
        if (IsDestroyed) return;
        if (!removed)
        {
            Notice(RemoveFailedText);
            return;
        }
        friendsObjects.Remove(row);
        // The row may have been destroyed during the wait, for example by hideFriends.
        if (!row.IsDestroyed) row.Destroy();
        Gm.friendsStatuses.RemoveAll(e => e[0] == id);
    }

    public void updateFriendStatus(int status, string id)
    {
        foreach (var row in friendsObjects)
            if (!row.IsDestroyed && row.GetComponent<PlayFabFriendScript>() is { } script && script.playfabID == id)
                script.ShowStatus(status);
    }

    public void FilterFriends()
    {
        // Both sides are lower-cased, and the match may sit anywhere in the label's text. An empty
        // filter is contained in every name, so it shows the named rows again.
        var filter = (filterInputField?.Content ?? "").ToLowerInvariant();
        foreach (var row in friendsObjects)
        {
            var name = row.FindInSubtree("FriendName")?.GetComponent<Text>()?.Content ?? "";
            if (name.Length == 0) continue;
            row.SetActive(name.ToLowerInvariant().Contains(filter, StringComparison.Ordinal));
        }
    }

    public void hideFriends()
    {
        // The filter is emptied so that the next opening does not show an old text above an
        // unfiltered list.
        if (filterInputField != null) filterInputField.Content = "";
        Clear();
        friendsMenu?.SetActive(false);
    }

    private void Clear()
    {
        foreach (var row in friendsObjects)
            if (!row.IsDestroyed) row.Destroy();
        friendsObjects.Clear();
    }

    private void Notice(string text) => Notice(text, FailureColor);

    private void Notice(string text, Color color)
    {
        if (noticeText == null) return;
        noticeText.Content = text;
        noticeText.Color = color;
        // An empty text hides the notice, which is how ShowFriends clears an earlier message.
        noticeText.Node.SetActive(text.Length > 0);
    }

    /// <summary>
    /// The fallback when no friendPrefab is set. The child names must match those addPlayFabFriends
    /// and FilterFriends search for, since a missing child is skipped silently.
    /// </summary>
    private static Node PlainRow(Node parent)
    {
        var row = parent.AddChild("Friend");
        row.AddChild("FriendName").AddComponent<Text>();
        row.AddChild("InviteFriendButton").AddComponent<Button>();
        row.AddChild("DeleteFriend").AddComponent<Button>();
        row.AddChild("Avatar").AddChild("FriendAvatar").AddComponent<Image>();
        var script = row.AddComponent<PlayFabFriendScript>();
        script.statusIndicator = row.AddChild("Status").AddComponent<Image>();
        script.statusIndicatorText = row.AddChild("StatusText").AddComponent<Text>();
        return row;
    }
}
