using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Server;

/// <summary>
/// The login scene's controller: asks the server for the current version, then logs a returning device in by
/// itself or shows the login form. It also shows the scene's alert.
/// </summary>
public sealed class Authentication : Component
{
    public const string NotRegistered = "Account Not Registered";
    public const string ProblemInAccount = "Problem In Account";

    private static readonly JsonSerializerOptions VersionJson = new() { IncludeFields = true };

    private int shown;

    /// <summary>The version reply of the start sequence.</summary>
    public GameVersion? ver;

    public Node? LoginScreen;

    public Node? SingupScreen;

    /// <summary>The update panel of an outdated client.</summary>
    public Node? DownloadingPanel;

    /// <summary>Shown when the version could not be asked: without it the player would face an empty screen.</summary>
    public Node? RetryPanel;

    /// <summary>Shown while the version check waits for the server.</summary>
    public Node? ConnectingNotice;

    public Text? _AlertText;

    public static Authentication? SharedInstance => SoleComponent.Live<Authentication>();

    public void EnableAlert(string text)
    {
        _AlertText ??= World.Find(AlertObject.TextName, includeInactive: true)?.GetComponent<Text>();
        if (_AlertText == null)
        {
            World.Log.Warning($"No '{AlertObject.TextName}' in the scene for the alert \"{text}\".");
            return;
        }
        AlertObject.Show(this, _AlertText, text, ref shown, DisableAlert);
    }

    public void DisableAlert()
    {
        if (_AlertText is { IsDestroyed: false }) _AlertText.Node.SetActive(false);
    }

    /// <summary>The alert of the login scene, or of whatever scene shows one.</summary>
    internal static void Alert(string text)
    {
        if (SharedInstance is { } auth) auth.EnableAlert(text);
        else AlertObject.SharedInstance?.EnableAlert(text);
    }

    /// <summary>The version check, then the automatic login or the login form.</summary>
    public async void StartSequence()
    {
        RetryPanel?.SetActive(false);
        ConnectingNotice?.SetActive(true);
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(API.APP_VERSION);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Exception(e, "the version check");
            reply = "";
        }
        if (IsDestroyed) return;
        ConnectingNotice?.SetActive(false);
        ver = ReadVersion(reply);
        if (ver?.version == null)
        {
            World.Log.Warning("The game server did not say which version is current; the retry panel is shown.");
            RetryPanel?.SetActive(true);
            return;
        }
        var appVersion = World.Services.TryGet<IDeviceInfo>()?.AppVersion ?? "";
        if (ver.Outdates(appVersion))
        {
            DownloadingPanel?.SetActive(true);
            return;
        }
        if (World.Preferences.HasKey(PlayerData.MobileKey)) LoginButtonButtonClicked();
        else LoginScreen?.SetActive(true);
    }

    /// <summary>The automatic login with the account key stored on this device and its secret.</summary>
    public async void LoginButtonButtonClicked()
    {
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            var body = new Dictionary<string, object?>
            {
                ["mobile"] = World.Preferences.GetString(PlayerData.MobileKey),
                ["deviceSecret"] = DeviceSecret.For(World),
            };
            var reply = ServerReply.Map(await API.Instance.CommunicateWithAPI(body, API.LOGIN));
            if (IsDestroyed) return;
            if (ServerReply.Message(reply)?.Contains("true", StringComparison.Ordinal) == true)
            {
                var player = Accept(World, reply);
                PlayerAvatar.Apply(World, player.AvatarIndex, picture: ServerReply.Text(reply, "LoggedType") == "fb");
                World.Scenes.LoadScene(SceneNames.MenuScene);
            }
            else
            {
                LoginScreen?.SetActive(true);
                EnableAlert(NotRegistered);
            }
            loader?.DisableLoader();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"The automatic login failed: {e.GetType().Name}.");
            if (IsDestroyed) return;
            LoginScreen?.SetActive(true);
            loader?.DisableLoader();
            EnableAlert(ProblemInAccount);
        }
    }

    /// <summary>Takes the reply of an accepted login: the player record, and the account key for the next start.</summary>
    internal static PlayerData Accept(World world, Dictionary<string, JsonElement> reply)
    {
        var player = API.Instance.playerData ??= new PlayerData();
        player.AssignValue(reply, PlayerData.Guard);
        world.Preferences.SetString(PlayerData.MobileKey, ServerReply.Text(reply, "mobile"));
        return player;
    }

    /// <summary>The update panel's button: the download page in the system's browser.</summary>
    public void DoanloadButtonClicked()
    {
        // Only a web page: the address comes from the network and goes to the system's opener.
        if (Uri.TryCreate(ver?.url, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp))
        {
            try
            {
                World.Services.TryGet<IUrlOpener>()?.Open(url.AbsoluteUri);
            }
            catch (InvalidOperationException e)
            {
                World.Log.Warning("The download page could not be opened: " + e.Message);
            }
        }
        else
            World.Log.Warning("The server gave no web address to download the current version from.");
    }

    protected override void Awake() => SoleComponent.Claim(this);

    protected override void Start() => StartSequence();

    protected override void OnDestroy() => SoleComponent.Release(this);

    private static GameVersion? ReadVersion(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<GameVersion>(reply, VersionJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
