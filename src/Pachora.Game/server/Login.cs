using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;

namespace Pachora.Game.Server;

/// <summary>
/// The login form: phone number and password, the remember toggle, and the one-time-code sign-in. Shown, it fills
/// itself from the remembered values; hidden, it clears its fields.
/// </summary>
public sealed class Login : Component
{
    public const string RememberIdKey = "rememberId";
    public const string RememberPasswordKey = "rememberPassword";
    public const string FillFields = "Please fill the required fields";
    public const string TenDigits = "Phone Number should be of 10 Digit";
    public const string AlreadyLoggedIn = "User already login";
    public const string InvalidCode = "Please enter valid OTP";
    public const int WelcomeBonus = 20000;

    public InputField? MobileText;

    public InputField? PasswordText;

    public Toggle? RememberMe;

    /// <summary>The form's title: a welcome back only for a player this device remembers.</summary>
    public Text? Title;

    public const string NewTitle = "Log in";
    public const string ReturningTitle = "Welcome back";

    /// <summary>Where the code sent by text message is typed, for the number in <see cref="CodeNumber"/>.</summary>
    public Node? CodePanel;

    public InputField? CodeText;

    public Text? CodeNumber;

    /// <summary>The number the last code was sent to, with its country code.</summary>
    public string CodeMobile { get; private set; } = "";

    /// <summary>The form's button.</summary>
    public async void LoginButtonButtonClicked()
    {
        var mobile = MobileText?.Content ?? "";
        var password = PasswordText?.Content ?? "";
        if (mobile.Length == 0 || password.Length == 0)
        {
            if (mobile.Length == 0) MobileText?.Invalid = true;
            if (password.Length == 0) PasswordText?.Invalid = true;
            Authentication.Alert(FillFields);
            return;
        }
        if (RememberMe?.IsOn == true)
        {
            World.Preferences.SetString(RememberIdKey, mobile);
            SecureStorages.For(World).Set(RememberPasswordKey, password);
        }
        await SignIn(new Dictionary<string, object?> { ["mobile"] = mobile, ["password"] = password, ["deviceSecret"] = DeviceSecret.For(World) });
    }

    /// <summary>The one-time-code entry: a code goes by text message to the number, with its country code.</summary>
    public async void VerifyPhoneNumber()
    {
        // A code stands in for the password: the number is all it needs.
        var mobile = MobileText?.Content ?? "";
        if (mobile.Length == 0)
        {
            MobileText?.Invalid = true;
            Authentication.Alert(FillFields);
            return;
        }
        // Ten digits are an Indian number; a number with its country code ("+" and 8 to 15 digits) goes as typed.
        var international = mobile.StartsWith('+');
        if (international ? mobile.Length is < 9 or > 16 : mobile.Length != 10)
        {
            MobileText?.Invalid = true;
            Authentication.Alert(TenDigits);
            return;
        }
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        var number = international ? mobile : "+91" + mobile;
        try
        {
            var reply = ServerReply.Map(await API.Instance.CommunicateWithAPI(new Dictionary<string, object?> { ["mobile"] = number }, API.SEND_OTP));
            if (IsDestroyed) return;
            if (ServerReply.Message(reply) == "true")
            {
                CodeMobile = number;
                if (CodeNumber != null) CodeNumber.Content = $"Code sent to {number}";
                if (CodeText != null) CodeText.Content = "";
                CodePanel?.SetActive(true);
            }
            else
            {
                Authentication.Alert(ServerReply.Message(reply) is { } refused ? ServerReply.ForPlayer(refused) : Authentication.ProblemInAccount);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"Sending a one-time code failed: {e.GetType().Name}.");
            if (IsDestroyed) return;
            Authentication.Alert(Authentication.ProblemInAccount);
        }
        loader?.DisableLoader();
    }

    /// <summary>Signs in with the code sent to <see cref="CodeMobile"/>.</summary>
    public async void SignInWithCode()
    {
        var code = CodeText?.Content ?? "";
        if (code.Length != 6 || CodeMobile.Length == 0)
        {
            CodeText?.Invalid = true;
            Authentication.Alert(InvalidCode);
            return;
        }
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        await SignIn(new Dictionary<string, object?> { ["mobile"] = CodeMobile, ["otp"] = code, ["deviceSecret"] = DeviceSecret.For(World) });
        loader?.DisableLoader();
    }

    protected override void OnEnable()
    {
        var remembered = World.Preferences.GetString(RememberIdKey);
        if (remembered.Length > 0)
        {
            if (MobileText != null) MobileText.Content = remembered;
            if (PasswordText != null) PasswordText.Content = SecureStorages.For(World).Get(RememberPasswordKey) ?? "";
            RememberMe?.SetIsOnWithoutNotify(true);
        }
        else
        {
            if (MobileText != null) MobileText.Content = "";
            if (PasswordText != null) PasswordText.Content = "";
            RememberMe?.SetIsOnWithoutNotify(false);
        }
        if (Title != null) Title.Content = remembered.Length > 0 ? ReturningTitle : NewTitle;
    }

    /// <summary>A password was set anew for a number: the form remembers the new one where it remembered the old.</summary>
    internal void PasswordChanged(string mobile, string password)
    {
        if (RememberMe?.IsOn != true && World.Preferences.GetString(RememberIdKey) != mobile) return;
        World.Preferences.SetString(RememberIdKey, mobile);
        SecureStorages.For(World).Set(RememberPasswordKey, password);
    }

    protected override void OnDisable()
    {
        if (MobileText != null) MobileText.Content = "";
        if (PasswordText != null) PasswordText.Content = "";
        if (CodePanel is { IsDestroyed: false }) CodePanel.SetActive(false);
    }

    private async Task SignIn(Dictionary<string, object?> body)
    {
        try
        {
            var reply = ServerReply.Map(await API.Instance.CommunicateWithAPI(body, API.LOGIN));
            if (IsDestroyed) return;
            var message = ServerReply.Message(reply) ?? "";
            if (message.Contains("true", StringComparison.Ordinal))
            {
                var player = Authentication.Accept(World, reply);
                PlayerAvatar.Apply(World, player.AvatarIndex, picture: false);
                // The server pays the welcome coins to a phone account, once per number; asking again changes nothing.
                await API.Instance.CommunicateWithAPI(new Dictionary<string, object?>
                {
                    ["user_id"] = player.id, ["transaction_type"] = 1, ["credit"] = WelcomeBonus, ["debit"] = 0,
                }, API.ADD_BALANCE);
                if (IsDestroyed) return;
                World.Scenes.LoadScene(SceneNames.MenuScene);
            }
            else
            {
                Authentication.Alert(message.Contains("already login", StringComparison.Ordinal) ? AlreadyLoggedIn : Authentication.NotRegistered);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"The login failed: {e.GetType().Name}.");
            if (IsDestroyed) return;
            Authentication.Alert(Authentication.ProblemInAccount);
        }
        LoaderPanelHandler.sharedInstance?.DisableLoader();
    }
}
