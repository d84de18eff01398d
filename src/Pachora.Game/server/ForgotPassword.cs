/*
 * Resets a forgotten password in two requests. SendCode asks the server to send a code to the
 * typed number; VerifyClick then checks the code's length and hands over to UploadedDataToServer,
 * which sends number, password and code together. The input fields are the only state the steps
 * share, and hiding the form empties them. A successful reset ends on the login screen, filled
 * from the remembered values.
 */
using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>The password reset: phone number, the code sent to it, and the new password.</summary>
public sealed class ForgotPassword : Component
{
    public const string ProblemInUpdating = "Problem In Updating";

    public InputField? MobileNo;

    public InputField? Password;

    public InputField? OTPfield;

    /// <summary>Asks the server to send a code to the number in <see cref="MobileNo"/>.</summary>
    public async void SendCode()
    {
        var mobile = MobileNo?.Content ?? "";
        if (mobile.Length == 0)
        {
            MobileNo?.Invalid = true;
            Authentication.Alert(Login.FillFields);
            return;
        }
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        // The method is async void, so no caller can await it or catch its exceptions; failures
        // have to end here.
        try
        {
            var reply = ServerReply.Map(await API.Instance.CommunicateWithAPI(new Dictionary<string, object?> { ["mobile"] = mobile }, API.SEND_OTP));
            if (IsDestroyed) return;
            // Three outcomes: "true" confirms the sending, any other message is shown through
            // ForPlayer, and a reply with no message gives the general problem text.
            Authentication.Alert(ServerReply.Message(reply) == "true" ? "Code sent" : ServerReply.Message(reply) is { } refused ? ServerReply.ForPlayer(refused) : ProblemInUpdating);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"Sending a one-time code failed: {e.GetType().Name}.");
            if (IsDestroyed) return;
            Authentication.Alert(ProblemInUpdating);
        }
        loader?.DisableLoader();
    }

    /// <summary>The reset button: a code of six characters, then the reset itself.</summary>
    public void VerifyClick()
    {
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        // Only the length is tested, so "12345" stops here while "abcdef" goes on to the server. A
        // missing field counts as empty.
        if ((OTPfield?.Content ?? "").Length != 6)
        {
            loader?.DisableLoader();
            OTPfield?.Invalid = true;
            Authentication.Alert(Login.InvalidCode);
            return;
        }
        // Not awaited: the overlay shown above stays up until this call hides it after the reply.
        UploadedDataToServer();
    }

    /// <summary>Sends the number, the new password and the code; the server checks all three.</summary>
    public async void UploadedDataToServer()
    {
        var loader = LoaderPanelHandler.sharedInstance;
        try
        {
            // Copies the texts before the await; the values sent are also the ones remembered
            // below, whatever the fields hold by then.
            var body = new Dictionary<string, string>
            {
                ["mobile"] = MobileNo?.Content ?? "",
                ["password"] = Password?.Content ?? "",
                ["otp"] = OTPfield?.Content ?? "",
            };
            var reply = ServerReply.Map(await API.Instance.CommunicateWithAPI(body, API.FORGOT_PASSWORD));
            if (IsDestroyed) return;
            var message = ServerReply.Text(reply, "message");
            // A refusal of the request's form ("invalid request: …") is no reset either.
            if (!ServerReply.IsRefusal(message))
            {
                var login = Authentication.SharedInstance?.LoginScreen?.GetComponent<Login>();
                // Must precede showing the login screen, whose OnEnable reads the remembered
                // number and password.
                login?.PasswordChanged(body["mobile"], body["password"]);
                Node.SetActive(false);
                Authentication.SharedInstance?.LoginScreen?.SetActive(true);
            }
            Authentication.Alert(ServerReply.ForPlayer(message));
            loader?.DisableLoader();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"The password reset failed: {e.GetType().Name}.");
            if (IsDestroyed) return;
            Authentication.Alert(ProblemInUpdating);
            loader?.DisableLoader();
        }
    }

    protected override void OnDisable()
    {
        if (MobileNo != null) MobileNo.Content = "";
        if (Password != null) Password.Content = "";
        if (OTPfield != null) OTPfield.Content = "";
    }
}
