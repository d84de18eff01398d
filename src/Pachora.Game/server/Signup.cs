using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Server;

/// <summary>The guest sign-up: a display name; the device's identifier becomes the account key.</summary>
public sealed class Signup : Component
{
    public const string ProblemInSignUp = "Problem In SignUp";

    public InputField? UserName;

    /// <summary>The panel's own warning, shown for two seconds when the name is missing.</summary>
    public Node? AlertObj;

    /// <summary>The sign-up button.</summary>
    public async void UploadedDataToServer()
    {
        var name = UserName?.Content ?? "";
        if (name.Length == 0)
        {
            UserName?.Invalid = true;
            AlertObj?.SetActive(true);
            Invoke(nameof(AlertObj), AlertObject.ShowSeconds, () => AlertObj?.SetActive(false));
            return;
        }
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        try
        {
            var device = World.Services.TryGet<IDeviceInfo>()?.DeviceId ?? throw new InvalidOperationException("The device has no identifier.");
            var body = new Dictionary<string, object?>
            {
                ["username"] = name,
                ["mobile"] = device,
                ["role"] = "user",
                ["AvatarIndex"] = GameManager.Instance.avatarIndex,
                ["login"] = 0,
                ["status"] = "true",
                ["LoggedType"] = "guest",
                ["deviceSecret"] = DeviceSecret.For(World),
            };
            var reply = ServerReply.Map(await API.Instance.CommunicateWithAPI(body, API.SIGNUP));
            if (IsDestroyed) return;
            var message = ServerReply.Message(reply) ?? "";
            if (message.Contains("Registered", StringComparison.Ordinal) || message.Contains("already", StringComparison.Ordinal))
            {
                Node.SetActive(false);
                World.Preferences.SetString(PlayerData.MobileKey, device);
                loader?.DisableLoader();
                Authentication.SharedInstance?.LoginButtonButtonClicked();
            }
            else
            {
                loader?.DisableLoader();
                // The server refused the name itself (its length, its characters).
                UserName?.Invalid = true;
                Authentication.Alert(ServerReply.ForPlayer(message));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"The sign-up failed: {e.GetType().Name}.");
            if (IsDestroyed) return;
            loader?.DisableLoader();
            Authentication.Alert(ProblemInSignUp);
        }
    }

    // A name is all the panel asks for: the field takes the keys at once.
    protected override void OnEnable() => UserName?.Focus();

    protected override void OnDisable()
    {
        if (UserName != null) UserName.Content = "";
    }
}
