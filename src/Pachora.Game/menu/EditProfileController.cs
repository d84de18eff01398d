using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Menu;

/// <summary>
/// The profile editor: a display name, and a built-in avatar or a picture file of the player's own. The choice is
/// kept in the editor until Save, and shown in the menu only once the server took it.
/// </summary>
public sealed class EditProfileController : Component
{
    public static readonly Color Chosen = Color.FromHex("#43A047");
    public static readonly Color NotChosen = Color.White;

    public const string SaveFailed = "Your profile could not be saved. Please try again.";
    public const string NameMissing = "Please type a name.";
    public const string PictureReady = "Your picture is ready: press Save to keep it.";

    public InputField? changeName;

    /// <summary>Where the avatar buttons go; <see cref="buttonPrefab"/> makes one under it.</summary>
    public Node? gridView;

    /// <summary>Makes avatar button i under the grid.</summary>
    public Func<Node, int, ProfilePictureController>? buttonPrefab;

    /// <summary>The choice: a built-in avatar's number as text, or the chosen picture as Base64 text.</summary>
    public string avatarIndex = "0";

    /// <summary>The menu's name label and avatar picture; either may be absent.</summary>
    public Text? PlayerNameMain;
    public Image? PlayerAvatarMain;

    /// <summary>The editor's preview of the choice.</summary>
    public Image? editProfleAvatar;

    /// <summary>What the editor says: a missing name, a refused picture, a save the server refused.</summary>
    public Text? AlertObj;

    /// <summary>The chooser of a picture file: the path field (a file dropped on the window lands here too).</summary>
    public InputField? picturePath;

    /// <summary>The window hidden after a save.</summary>
    public Node? window;

    /// <summary>The frames of the avatar buttons, in avatar order.</summary>
    public readonly List<Image> buttons = [];

    /// <summary>The save under way, for whoever waits for it.</summary>
    public Task? Saving { get; private set; }

    // The picture of the choice, when it is a picture.
    private Sprite? chosenPicture;

    protected override void Start() => BuildGrid();

    protected override void OnEnable()
    {
        // Each opening starts from what the account has.
        if (buttons.Count > 0) Reset();
        World.Input.FilesDropped += PictureDropped;
    }

    protected override void OnDisable() => World.Input.FilesDropped -= PictureDropped;

    // A file dropped on the window while the editor is open is the picture chooser's too.
    private void PictureDropped(IReadOnlyList<string> paths)
    {
        if (picturePath != null) picturePath.Content = paths[0];
        UsePictureFile(paths[0]);
    }

    /// <summary>The avatar buttons, once; then the account's name and avatar as the starting choice.</summary>
    public void BuildGrid()
    {
        if (buttons.Count == 0 && gridView != null && buttonPrefab != null)
        {
            var avatars = StaticGameVariablesController.GetOrCreate(World).avatars;
            for (var i = 0; i < avatars.Length; i++)
            {
                var button = buttonPrefab(gridView, i);
                if (button.picture != null) button.picture.Sprite = avatars[i];
                var text = i.ToString(CultureInfo.InvariantCulture);
                var frame = button.frame!;
                var picture = button.picture;
                if (button.Node.GetComponent<Button>() is { } b)
                {
                    b.OnClick.RemoveAllListeners();
                    b.OnClick.AddListener(() => ClickButton(text, frame, picture));
                }
                buttons.Add(frame);
            }
        }
        Reset();
    }

    private void Reset()
    {
        avatarIndex = "0";
        chosenPicture = null;
        var player = API.Instance.playerData;
        if (PlayerNameMain != null && player != null)
        {
            avatarIndex = player.AvatarIndex is { Length: > 0 } a && a != "-1" ? a : "0";
            if (changeName != null) changeName.Content = player.username;
        }
        else if (changeName != null) changeName.Content = "";
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].Color = avatarIndex == i.ToString(CultureInfo.InvariantCulture) ? Chosen : NotChosen;
        if (editProfleAvatar != null)
            editProfleAvatar.Sprite = GameManager.Instance.avatarMy ?? StaticGameVariablesController.GetOrCreate(World).avatars[0];
        if (picturePath != null) picturePath.Content = "";
        AlertObj?.Node.SetActive(false);
    }

    /// <summary>Avatar <paramref name="index"/> is chosen: its frame turns green and the preview shows it.</summary>
    public void ClickButton(string index, Image? border, Image? picture)
    {
        avatarIndex = index;
        GameManager.Instance.avatarIndex = index;
        chosenPicture = null;
        foreach (var frame in buttons) frame.Color = NotChosen;
        if (border != null) border.Color = Chosen;
        if (editProfleAvatar != null && picture?.Sprite != null) editProfleAvatar.Sprite = picture.Sprite;
    }

    /// <summary>The chooser's button: the file at the typed (or dropped) path becomes the choice, or the editor says why not.</summary>
    public void UsePictureFile() => UsePictureFile(picturePath?.Content ?? "");

    public void UsePictureFile(string path)
    {
        var outcome = ProfilePictureFile.Load(path);
        if (outcome.Error is { } error)
        {
            Notice(error);
            picturePath?.Invalid = true;
            return;
        }
        picturePath?.Invalid = false;
        avatarIndex = outcome.Base64!;
        chosenPicture = Sprite.FromPixels(outcome.Pixels!);
        foreach (var frame in buttons) frame.Color = NotChosen;
        if (editProfleAvatar != null) editProfleAvatar.Sprite = chosenPicture;
        Notice(PictureReady, good: true);
    }

    /// <summary>Stores the name and the choice on the server; the menu shows them once the server took them.</summary>
    public void Save() => Saving = SaveAsync();

    private async Task SaveAsync()
    {
        var name = (changeName?.Content ?? "").Trim();
        if (name.Length == 0)
        {
            changeName?.Invalid = true;
            Notice(NameMissing);
            return;
        }
        if (API.Instance.playerData is not { } player) return;
        var choice = avatarIndex;
        var picture = chosenPicture;
        var failure = await SendProfileAsync(player, name, choice);
        if (IsDestroyed) return;
        if (failure != null)
        {
            // Nothing changes on this device: the server keeps the profile others see.
            Notice(failure);
            return;
        }
        var gm = GameManager.Instance;
        player.username = name;
        player.AvatarIndex = choice;
        gm.nameMy = name;
        gm.avatarIndex = choice;
        gm.avatarMy = picture ?? (int.TryParse(choice, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? PlayerAvatar.BuiltIn(World, n) : gm.avatarMy);
        if (PlayerNameMain != null) PlayerNameMain.Content = name;
        if (PlayerAvatarMain != null && gm.avatarMy != null) PlayerAvatarMain.Sprite = gm.avatarMy;
        if (editProfleAvatar != null && gm.avatarMy != null) editProfleAvatar.Sprite = gm.avatarMy;
        (window ?? Node).SetActive(false);
    }

    /// <summary>Hides the editor's notice.</summary>
    public void DisableAlert() => AlertObj?.Node.SetActive(false);

    private static readonly Color Bad = Color.FromHex("#E53935");
    private static readonly Color Good = Color.FromHex("#2E7D32");

    private void Notice(string text, bool good = false)
    {
        if (AlertObj == null) return;
        AlertObj.Content = text;
        AlertObj.Color = good ? Good : Bad;
        AlertObj.Node.SetActive(true);
        CancelInvoke(nameof(DisableAlert));
        Invoke(nameof(DisableAlert), AlertObject.ShowSeconds + 1f, DisableAlert);
    }

    /// <summary>
    /// "updateUser" with the name and avatar under the busy overlay: null when the server took them, else what to
    /// tell the player.
    /// </summary>
    public static async Task<string?> SendProfileAsync(PlayerData player, string name, string avatar)
    {
        ArgumentNullException.ThrowIfNull(player);
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(new Dictionary<string, string> { ["AvatarIndex"] = avatar, ["username"] = name, ["userId"] = player.id }, API.UPDATE_USER);
        }
        finally
        {
            loader?.DisableLoader();
        }
        try
        {
            var message = ServerReply.Message(ServerReply.Map(reply));
            if (message == "true") return null;
            if (message == null) return SaveFailed;
            if (message.StartsWith("invalid request: AvatarIndex", StringComparison.Ordinal)) return ProfilePictureFile.NotAPicture;
            return InitMenuScript.Sentence(message);
        }
        catch (JsonException)
        {
            return SaveFailed;
        }
    }
}
