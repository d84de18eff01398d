using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Platform;

namespace Pachora.Game.Server;

/// <summary>
/// The Facebook sign-up of the login screen: the platform's Facebook login gives the name, the picture and an access
/// token; "createUser" makes the account (or finds it) once the server has checked the token; then the automatic
/// login of this device opens it.
/// </summary>
public sealed class FacebookManager : Component
{
    public const string NotAvailable = "Facebook sign-in is not available now. Please try again later.";

    public Button? facebookLoginButton;
    public Button? guestLoginButton;

    /// <summary>Set by nothing here: the login itself is the automatic login's.</summary>
    public bool LoggedIn;

    /// <summary>The sign-up under way, for whoever waits for it.</summary>
    public Task? SigningUp { get; private set; }

    public void FBLogin()
    {
        if (SigningUp is { IsCompleted: false }) return;
        SigningUp = SignUpAsync();
    }

    private async Task SignUpAsync()
    {
        SetButtons(false);
        var loader = LoaderPanelHandler.sharedInstance;
        var facebook = World.Services.TryGet<IFacebookLogin>() ?? new DevelopmentFacebookLogin(World);
        try
        {
            loader?.ShowLoader();
            FacebookProfile? profile;
            try
            {
                profile = await facebook.LogInAsync();
            }
            catch (InvalidOperationException e)
            {
                World.Log.Warning("The Facebook login failed: " + e.Message);
                if (!IsDestroyed) Authentication.Alert(NotAvailable);
                return;
            }
            finally
            {
                loader?.DisableLoader();
            }
            if (IsDestroyed) return;
            if (profile == null)
            {
                // The player said no: nothing to tell them.
                World.Log.Info("User cancelled login");
                return;
            }
            var player = API.Instance.playerData ??= new PlayerData();
            player.username = profile.Name;
            player.mobile = profile.UserId;
            // The picture as the server keeps it: small and checked. One that is not a picture leaves the first avatar.
            var picture = profile.Picture is { } bytes ? ProfilePictureFile.FromBytes(bytes) : default;
            player.picByte = picture.Base64;
            var body = new Dictionary<string, object?>
            {
                ["username"] = profile.Name,
                ["mobile"] = profile.UserId,
                ["role"] = "user",
                ["LoggedType"] = "fb",
                ["status"] = "true",
                ["AvatarIndex"] = player.picByte ?? "0",
                ["deviceSecret"] = DeviceSecret.For(World),
                ["accessToken"] = profile.AccessToken,
            };
            loader?.ShowLoader();
            string reply;
            try
            {
                reply = await API.Instance.CommunicateWithAPI(body, API.SIGNUP);
            }
            finally
            {
                loader?.DisableLoader();
            }
            if (IsDestroyed) return;
            var message = ServerReply.Message(ServerReply.Map(reply)) ?? "";
            if (message.Contains("Registered", StringComparison.Ordinal) || message.Contains("already", StringComparison.Ordinal))
            {
                World.Preferences.SetString(PlayerData.MobileKey, profile.UserId);
                World.Preferences.Save();
                if (picture.Pixels is { } pixels) GameManager.Instance.facebookAvatar = Sprite.FromPixels(pixels);
                Authentication.SharedInstance?.LoginButtonButtonClicked();
                return;
            }
            Authentication.Alert(message.Length == 0 ? Signup.ProblemInSignUp : InitMenuScript.Sentence(message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"The Facebook sign-up failed: {e.GetType().Name}.");
            if (!IsDestroyed) Authentication.Alert(Signup.ProblemInSignUp);
        }
        finally
        {
            if (!IsDestroyed) SetButtons(true);
        }
    }

    private void SetButtons(bool usable)
    {
        if (facebookLoginButton != null) facebookLoginButton.Interactable = usable;
        if (guestLoginButton != null) guestLoginButton.Interactable = usable;
    }
}
