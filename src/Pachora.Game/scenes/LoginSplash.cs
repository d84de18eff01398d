/*
 * Builds the start scene's node tree in code and wires its controls to the components that do the
 * work. Build creates one Authentication, lets a helper make each panel, and hands it the panels
 * for login, sign-up, update, retry and connecting. Each helper leaves its panel inactive, so
 * nothing but the backdrop and header shows until a component activates something. Navigation
 * between the three forms goes through Show, which swaps one node for another. The order of
 * creation matters twice: later nodes lie over earlier ones, and some helpers need the component
 * that an earlier helper returned. AddQuitQuestion and Toast are not private, so other scenes can
 * use them, as the menu does with the quit question.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;
using static Pachora.Game.Scenes.UiKit;

namespace Pachora.Game.Scenes;

/// <summary>
/// The first scene and the one logout returns to: the version check, then the automatic login or the login form,
/// with the guest sign-up, the password reset, the update panel and a retry panel when the server cannot be reached.
/// </summary>
public static class LoginSplash
{
    public const string Name = SceneNames.LoginSplash;

    // Node names, for tests and for finding things in the tree.
    public const string LoginScreen = "LoginScreen";
    public const string SignupScreen = "SignupScreen";
    public const string ResetScreen = "ResetScreen";
    public const string CodePanel = "CodePanel";
    public const string UpdatePanel = "UpdatePanel";
    public const string RetryPanel = "RetryPanel";
    public const string QuitPanel = "QuitPanel";
    public const string PhoneField = "PhoneField";
    public const string PasswordField = "PasswordField";
    public const string RememberToggle = "RememberToggle";
    public const string LoginButton = "LoginButton";
    public const string CodeLoginButton = "CodeLoginButton";
    public const string CodeField = "CodeField";
    public const string CodeSignInButton = "CodeSignInButton";
    public const string GuestButton = "GuestButton";
    public const string FacebookButton = "FacebookButton";
    public const string ForgotButton = "ForgotButton";
    public const string NameField = "NameField";
    public const string SignupButton = "SignupButton";
    public const string NameWarning = "NameWarning";
    public const string ResetPhoneField = "ResetPhoneField";
    public const string SendCodeButton = "SendCodeButton";
    public const string ResetCodeField = "ResetCodeField";
    public const string NewPasswordField = "NewPasswordField";
    public const string ResetButton = "ResetButton";
    public const string DownloadButton = "DownloadButton";
    public const string RetryButton = "RetryButton";
    public const string ConnectingNotice = "ConnectingNotice";

    /// <summary>
    /// Colours and measures shared by the panels below. With the centre at y 408 and a height of
    /// 540, a form covers y 138 to 678 of the 720 high screen, which leaves the header, ending at y
    /// 124, uncovered. Offsets inside a panel count from its centre, with negative y upwards, so a
    /// form's content has to stay within -270 to 270.
    /// </summary>
    private static readonly Color PanelColor = Color.FromHex("#F5F7FA");
    private static readonly Color Muted = Color.FromHex("#607D8B");
    private static readonly Vector2 PanelSize = new(600f, 540f);
    private static readonly Vector2 PanelAt = new(640f, 408f);
    private const float FieldWidth = 480f;

    /// <summary>
    /// Assembles the scene from back to front: backdrop, header, panels, busy canvas, alert and
    /// quit question. A node added in the middle of this method therefore also gets a place in the
    /// stacking order. The static game variables are fetched or made before any panel is built.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        StaticGameVariablesController.GetOrCreate(world);
        Backdrop(world);

        var header = world.CreateNode("Header");
        header.LocalPosition = new Vector2(640f, 74f);
        header.Size = new Vector2(600f, 100f);
        Label(header, "Title", new Vector2(0f, -14f), new Vector2(400f, 60f), "Pachora", 48f, Color.White, bold: true);
        Label(header, "Subtitle", new Vector2(0f, 30f), new Vector2(600f, 26f), "Roll the dice, race your pawns home", 18f, Color.White.WithAlpha((byte)210));
        for (var i = 0; i < 4; i++)
        {
            // The first two pawns stand left of the title and the other two right of it, with the
            // inner one of each pair at 170 and the outer at 214. For i = 0 to 3 the x values are
            // -170, -214, 170 and 214, and the sprites run from pawn/01 to pawn/04.
            var side = i < 2 ? -1f : 1f;
            var at = new Vector2(side * (170f + 44f * (i % 2)), -14f);
            Sprited(header, $"Pawn{i + 1}", at, new Vector2(36f, 36f), $"pawn/0{i + 1}", Color.White);
        }

        // The login form comes first because the sign-up and reset forms need its node for their
        // Back buttons. The login form in turn links to both of them, so its links are added by
        // LoginLinks once all three exist. Building the links inside BuildLogin would need forms
        // that are not there yet.
        var auth = world.CreateNode("Authentication").AddComponent<Authentication>();
        var login = BuildLogin(world, auth);
        var signup = BuildSignup(world, auth, login);
        var reset = BuildReset(world, login);
        LoginLinks(login, signup, reset);
        // Authentication receives plain nodes and can show or hide them without knowing how they
        // are built. The reset form is not among them, since it is reached through the link on the
        // login form.
        auth.LoginScreen = login.Node;
        auth.SingupScreen = signup.Node;
        auth.DownloadingPanel = BuildUpdate(world, auth);
        auth.RetryPanel = BuildRetry(world, auth);
        auth.ConnectingNotice = BuildConnecting(world);

        // Over everything: the busy overlay's canvas, the alert, the quit question.
        var loaderCanvas = world.CreateNode(LoaderPanelHandler.CanvasName);
        // Centred on the 1280 by 720 screen and just as large, so that an overlay placed at its
        // centre, such as the one from BusyOverlay, covers the whole screen.
        loaderCanvas.LocalPosition = new Vector2(640f, 360f);
        loaderCanvas.Size = new Vector2(1280f, 720f);
        // The loader and the listener are added if the world has none yet, and inactive ones count
        // too, so building this scene again beside an existing one does not produce a second.
        // Template is given the BusyOverlay method itself, so no overlay node is made at this
        // point.
        if (world.FindComponent<LoaderPanelHandler>(includeInactive: true) == null)
            world.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = BusyOverlay;
        if (world.FindComponent<UserListener>(includeInactive: true) == null)
            world.CreateNode("UserListener").AddComponent<UserListener>();
        // The alert text is created hidden and kept by Authentication. It is made after the panels
        // and the busy canvas, so it lies above them, and the quit question added next lies above
        // the alert.
        auth._AlertText = Toast(world);
        AddQuitQuestion(world);
    }

    /// <summary>The busy overlay: the screen dimmed, a turning ring and a word.</summary>
    public static Node BusyOverlay(Node canvas)
    {
        // The overlay sits at the centre of the canvas it is given and is returned active, unlike
        // the panels of this scene, so the caller decides how long it stays. It relies on the
        // canvas being centred on the screen, because its own position is left untouched.
        var overlay = canvas.AddChild("Loader");
        overlay.Size = new Vector2(1280f, 720f);
        var dim = overlay.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha((byte)140);
        // The dimmed image takes the pointer, so a click during a wait lands here and not on a
        // button underneath, which could otherwise start a second request.
        dim.RaycastTarget = true;
        Box(overlay, "Disc", Vector2.Zero, new Vector2(120f, 120f), PanelColor, 60f);
        Spinner(overlay, Vector2.Zero, 64f, Line, StartScene.Blue);
        Label(overlay, "Text", new Vector2(0f, 92f), new Vector2(400f, 30f), "Please wait", 20f, Color.White, bold: true);
        return overlay;
    }

    /// <summary>
    /// Creates the form's controls first and the Login component after them, then stores the
    /// controls in its fields before the form can be shown. The code panel is built in the same
    /// step, because it needs the Login component for its buttons and fills the last of that
    /// component's fields.
    /// </summary>
    private static Login BuildLogin(World world, Authentication auth)
    {
        var panel = Panel(world.CreateNode("LoginHolder"), LoginScreen, PanelAt, PanelSize, PanelColor);
        var title = Label(panel, "Title", new Vector2(0f, -226f), new Vector2(500f, 44f), Login.NewTitle, 32f, Ink, bold: true);
        FieldLabel(panel, "PhoneLabel", -180f, "Phone number");
        var phone = Field(panel, PhoneField, new Vector2(0f, -144f), FieldWidth, "10-digit mobile number", ContentType.Phone, 16);
        FieldLabel(panel, "PasswordLabel", -100f, "Password");
        var password = Field(panel, PasswordField, new Vector2(0f, -64f), FieldWidth, "Your password", ContentType.Password, 128);
        // Moves on from the phone number to the password. The password field has no successor:
        // submitting it logs in, as wired below.
        phone.Next = password;
        // The chip is 250 wide around x -115 and so covers -240 to 10. The "Forgot password?" link
        // that LoginLinks puts on the same line covers 40 to 240. Together they fill the 480 wide
        // column with a gap of 30, so widening either one means moving the other.
        var remember = Chip(panel, RememberToggle, new Vector2(-115f, -2f), "Remember me", StartScene.Blue, group: null, width: 250f);

        var loginButton = FriendlyButton(panel, LoginButton, new Vector2(0f, 72f), new Vector2(FieldWidth, 60f), "Log in", 24f, StartScene.Green, StartScene.GreenDark);
        var codeButton = FriendlyButton(panel, CodeLoginButton, new Vector2(0f, 140f), new Vector2(FieldWidth, 48f), "Sign in with a code by SMS", 18f, StartScene.Blue, StartScene.BlueDark);
        Box(panel, "Divider", new Vector2(0f, 184f), new Vector2(FieldWidth, 2f), Line, 1f);

        var login = panel.AddComponent<Login>();
        login.MobileText = phone;
        login.PasswordText = password;
        login.RememberMe = remember;
        login.Title = title;
        // The button and the submit event of the password field call the same method, so both ways
        // of logging in behave alike. The listener for the submit event drops the submitted text,
        // as Login has its own reference to the field.
        loginButton.OnClick.AddListener(login.LoginButtonButtonClicked);
        password.OnSubmit.AddListener(_ => login.LoginButtonButtonClicked());
        codeButton.OnClick.AddListener(login.VerifyPhoneNumber);
        BuildCode(panel, login);
        panel.SetActive(false);
        return login;
    }

    // The navigation at the bottom of the login form; they lead to the other two panels.
    private static void LoginLinks(Login login, Signup signup, ForgotPassword reset)
    {
        // Needs the finished sign-up and reset forms, and a login form whose CodePanel BuildCode
        // has already set. Calling it before BuildLogin has returned is not possible, and without
        // the code panel the last line would fail on null.
        var panel = login.Node;
        Label(panel, "NewHere", new Vector2(-120f, 226f), new Vector2(220f, 24f), "New here?", 18f, Muted, align: HorizontalAlign.Right);
        var guest = FriendlyButton(panel, GuestButton, new Vector2(110f, 226f), new Vector2(220f, 44f), "Play as a guest", 18f, StartScene.Red, StartScene.RedDark);
        guest.OnClick.AddListener(() => Show(signup.Node, login.Node));
        var forgot = TextButton(panel, ForgotButton, new Vector2(140f, -2f), new Vector2(200f, 40f), "Forgot password?");
        forgot.OnClick.AddListener(() => Show(reset.Node, login.Node));
        // The code panel covers the whole form, links included.
        login.CodePanel!.SetAsLastSibling();
    }

    // The code of a one-time-code sign-in, over the form.
    private static void BuildCode(Node form, Login login)
    {
        var panel = form.AddChild(CodePanel);
        // Has the same size as the form it is a child of and no offset, so it hides the form
        // completely while the form itself stays active beneath.
        panel.Size = PanelSize;
        // Takes the pointer, so that the fields and buttons of the covered login form cannot be
        // clicked through the panel.
        Box(panel, "Body", Vector2.Zero, PanelSize, PanelColor, 28f).RaycastTarget = true;
        Label(panel, "Title", new Vector2(0f, -190f), new Vector2(500f, 44f), "Enter your code", 32f, Ink, bold: true);
        // Starts empty and is handed to Login as CodeNumber below, so the text is set at run time
        // and not here.
        var number = Label(panel, "Number", new Vector2(0f, -140f), new Vector2(500f, 26f), "", 18f, Muted);
        var code = Field(panel, CodeField, new Vector2(0f, -70f), 260f, "6 digits", ContentType.Digits, 6);
        // The typed digits and the hint are separate texts, so both are centred. With one of them
        // left as it was, the content would jump sideways when the first digit replaces the hint.
        code.TextComponent!.Align = HorizontalAlign.Center;
        code.Placeholder!.Align = HorizontalAlign.Center;
        var signIn = FriendlyButton(panel, CodeSignInButton, new Vector2(0f, 20f), new Vector2(FieldWidth, 60f), "Sign in", 24f, StartScene.Green, StartScene.GreenDark);
        signIn.OnClick.AddListener(login.SignInWithCode);
        code.OnSubmit.AddListener(_ => login.SignInWithCode());
        var again = TextButton(panel, "SendAgain", new Vector2(0f, 90f), new Vector2(300f, 40f), "Send the code again");
        // Calls the same method as the "Sign in with a code by SMS" button of the form, so sending
        // again takes the same path as the first request and reads the same Login fields.
        again.OnClick.AddListener(login.VerifyPhoneNumber);
        // Hiding this panel is enough to go back, because the login form was never deactivated.
        // Show is for forms that replace each other and is not needed here.
        BackButton(panel, new Vector2(0f, 200f)).OnClick.AddListener(() => panel.SetActive(false));
        login.CodePanel = panel;
        login.CodeText = code;
        login.CodeNumber = number;
        panel.SetActive(false);
    }

    private static Signup BuildSignup(World world, Authentication auth, Login login)
    {
        var panel = Panel(world.CreateNode("SignupHolder"), SignupScreen, PanelAt, PanelSize, PanelColor);
        Label(panel, "Title", new Vector2(0f, -206f), new Vector2(500f, 44f), "Play as a guest", 32f, Ink, bold: true);
        Label(panel, "Info", new Vector2(0f, -164f), new Vector2(500f, 24f), "Pick a name. This computer keeps your account.", 18f, Muted);
        // The stored avatar index is text and is used if it parses to a number from 0 up to, but
        // not including, AvatarCount. For example "0" gives avatar/0, while "-1", "abc" and an
        // index equal to AvatarCount also fall back to avatar/0, so the name does not point past
        // the known avatars.
        Sprited(panel, "Avatar", new Vector2(0f, -90f), new Vector2(88f, 88f), "avatar/" + (int.TryParse(GameManager.Instance.avatarIndex, out var avatar) && avatar is >= 0 and < StaticGameVariablesController.AvatarCount ? avatar : 0), Color.White);
        FieldLabel(panel, "NameLabel", -20f, "Your name");
        var name = Field(panel, NameField, new Vector2(0f, 16f), FieldWidth, "How other players see you", ContentType.Standard, 32);
        var warning = Label(panel, NameWarning, new Vector2(0f, 60f), new Vector2(FieldWidth, 24f), "Please type a name first", 16f, StartScene.Red, bold: true);
        // Hidden from the start. Signup receives the node as AlertObj rather than the text, as the
        // wording is fixed and just its visibility changes.
        warning.Node.SetActive(false);
        var start = FriendlyButton(panel, SignupButton, new Vector2(0f, 118f), new Vector2(FieldWidth, 60f), "Start playing", 24f, StartScene.Green, StartScene.GreenDark);
        var signup = panel.AddComponent<Signup>();
        signup.UserName = name;
        signup.AlertObj = warning.Node;
        start.OnClick.AddListener(signup.UploadedDataToServer);
        name.OnSubmit.AddListener(_ => signup.UploadedDataToServer());
        // Or an account of Facebook's: its name and picture, checked by the server.
        var facebook = FriendlyButton(panel, FacebookButton, new Vector2(0f, 184f), new Vector2(FieldWidth, 44f), "Continue with Facebook", 18f,
            Color.FromHex("#1877F2"), Color.FromHex("#0B5BC4"));
        // FacebookManager is given both ways into the game, the Facebook button and the guest's
        // start button, so it can act on either one. Its fields are set before the click is wired
        // to FBLogin.
        var manager = panel.AddComponent<FacebookManager>();
        manager.facebookLoginButton = facebook;
        manager.guestLoginButton = start;
        facebook.OnClick.AddListener(manager.FBLogin);
        BackButton(panel, new Vector2(0f, 238f)).OnClick.AddListener(() => Show(login.Node, panel));
        panel.SetActive(false);
        return signup;
    }

    /// <summary>
    /// Puts the three steps of a reset on one form: phone number, code, new password. Sending the
    /// code and confirming the reset are separate calls on the same ForgotPassword component, which
    /// reads the shared fields, so the phone number stays in place between the two.
    /// </summary>
    private static ForgotPassword BuildReset(World world, Login login)
    {
        var panel = Panel(world.CreateNode("ResetHolder"), ResetScreen, PanelAt, PanelSize, PanelColor);
        Label(panel, "Title", new Vector2(0f, -226f), new Vector2(500f, 44f), "Reset your password", 32f, Ink, bold: true);
        FieldLabel(panel, "PhoneLabel", -180f, "Phone number");
        // Shares its line with the send button: 340 wide around x -70 it covers -240 to 100, and
        // the button, 128 wide around 172, covers 108 to 236. Both stay inside the 480 wide
        // column, with a gap of 8 between them.
        var phone = Field(panel, ResetPhoneField, new Vector2(-70f, -144f), FieldWidth - 140f, "10-digit mobile number", ContentType.Phone, 16);
        var send = FriendlyButton(panel, SendCodeButton, new Vector2(172f, -144f), new Vector2(128f, 52f), "Send code", 18f, StartScene.Blue, StartScene.BlueDark);
        FieldLabel(panel, "CodeLabel", -100f, "Code from the SMS");
        var code = Field(panel, ResetCodeField, new Vector2(0f, -64f), FieldWidth, "6 digits", ContentType.Digits, 6);
        FieldLabel(panel, "NewPasswordLabel", -20f, "New password");
        var password = Field(panel, NewPasswordField, new Vector2(0f, 16f), FieldWidth, "At least 8 characters", ContentType.Password, 128);
        // Chains the fields in the order they are filled in. The password ends the chain, and its
        // submit event starts the reset just as the button does.
        phone.Next = code;
        code.Next = password;
        var resetButton = FriendlyButton(panel, ResetButton, new Vector2(0f, 104f), new Vector2(FieldWidth, 60f), "Reset password", 24f, StartScene.Green, StartScene.GreenDark);
        var reset = panel.AddComponent<ForgotPassword>();
        reset.MobileNo = phone;
        reset.OTPfield = code;
        reset.Password = password;
        send.OnClick.AddListener(reset.SendCode);
        resetButton.OnClick.AddListener(reset.VerifyClick);
        password.OnSubmit.AddListener(_ => reset.VerifyClick());
        BackButton(panel, new Vector2(0f, 210f)).OnClick.AddListener(() => Show(login.Node, panel));
        panel.SetActive(false);
        return reset;
    }

    /// <summary>
    /// Offers the download and no Back button, so the panel itself gives no way on to the login
    /// form. It is smaller than the forms but shares their centre.
    /// </summary>
    private static Node BuildUpdate(World world, Authentication auth)
    {
        var panel = Panel(world.CreateNode("UpdateHolder"), UpdatePanel, PanelAt, new Vector2(600f, 360f), PanelColor);
        Sprited(panel, "Arrow", new Vector2(0f, -112f), new Vector2(64f, 64f), "arrow/down", StartScene.Blue);
        Label(panel, "Title", new Vector2(0f, -44f), new Vector2(500f, 44f), "Update needed", 32f, Ink, bold: true);
        Label(panel, "Info", new Vector2(0f, 4f), new Vector2(520f, 24f), "A newer version of Pachora is out.", 18f, Muted);
        Label(panel, "Info2", new Vector2(0f, 30f), new Vector2(520f, 24f), "Download it to keep playing.", 18f, Muted);
        FriendlyButton(panel, DownloadButton, new Vector2(0f, 110f), new Vector2(300f, 60f), "Download", 24f, StartScene.Green, StartScene.GreenDark)
            .OnClick.AddListener(auth.DoanloadButtonClicked);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A ring turning once a second over its faint track.</summary>
    private static void Spinner(Node parent, Vector2 at, float size, Color track, Color color)
    {
        // Two rings of the same size and sprite lie on each other. The lower one is complete and
        // gives the track; the upper one is drawn in part and turns.
        Sprited(parent, "Track", at, new Vector2(size, size), "ring/0.12", track);
        var ring = Sprited(parent, "Ring", at, new Vector2(size, size), "ring/0.12", color);
        ring.FillMethod = FillMethod.Radial360;
        // Three tenths of the circle, an arc of 108 degrees. A complete ring would look still
        // while turning.
        ring.FillAmount = 0.3f;
        var animator = ring.Node.AddComponent<Animator>();
        // The angle follows the time within one second: t = 0.25 gives 90 degrees and t = 1 gives
        // 360, which looks the same as 0, so the loop has no visible jump. The lambda is static
        // and captures nothing; the node to turn comes in as its argument.
        animator.Add(new ProceduralAnimation("Spin", 1f, loop: true, static (n, t) => n.LocalRotation = 360f * t));
        animator.Play("Spin");
    }

    // The embedded server takes a moment to start: say what the empty screen waits for.
    private static Node BuildConnecting(World world)
    {
        // Has no panel behind it, unlike the other notices, so its ring and text are white to
        // stand out from the backdrop.
        var notice = world.CreateNode(ConnectingNotice);
        notice.LocalPosition = PanelAt;
        notice.Size = new Vector2(600f, 120f);
        Spinner(notice, new Vector2(0f, -24f), 48f, Color.White.WithAlpha((byte)60), Color.White);
        Label(notice, "Text", new Vector2(0f, 30f), new Vector2(600f, 28f), "Connecting to the game server…", 20f, Color.White.WithAlpha((byte)220));
        notice.SetActive(false);
        return notice;
    }

    /// <summary>
    /// The button runs StartSequence on the same Authentication that holds this panel as
    /// RetryPanel, so a retry goes through the start sequence again and does not need the scene to
    /// be rebuilt.
    /// </summary>
    private static Node BuildRetry(World world, Authentication auth)
    {
        var panel = Panel(world.CreateNode("RetryHolder"), RetryPanel, PanelAt, new Vector2(600f, 360f), PanelColor);
        Sprited(panel, "Mark", new Vector2(0f, -112f), new Vector2(64f, 64f), "circle", StartScene.Red);
        Label(panel, "MarkText", new Vector2(0f, -112f), new Vector2(64f, 64f), "!", 40f, Color.White, bold: true);
        Label(panel, "Title", new Vector2(0f, -44f), new Vector2(540f, 44f), "Cannot reach the game server", 28f, Ink, bold: true);
        Label(panel, "Info", new Vector2(0f, 4f), new Vector2(520f, 24f), "Check your connection, then try again.", 18f, Muted);
        FriendlyButton(panel, RetryButton, new Vector2(0f, 110f), new Vector2(300f, 60f), "Try again", 24f, StartScene.Blue, StartScene.BlueDark)
            .OnClick.AddListener(auth.StartSequence);
        panel.SetActive(false);
        return panel;
    }

    internal static Text Toast(World world)
    {
        // The node takes its name from AlertObject, which lets other code find it by that name.
        // The background and the text are components of this one node, so switching the node shows
        // or hides both.
        var node = world.CreateNode(AlertObject.TextName);
        node.LocalPosition = new Vector2(640f, 656f);
        node.Size = new Vector2(620f, 48f);
        var back = node.AddComponent<Image>();
        back.Color = Color.FromHex("#263238").WithAlpha((byte)235);
        back.CornerRadius = 24f;
        // The alert lies over the lower edge of the forms, so it lets the pointer through to what
        // is underneath.
        back.RaycastTarget = false;
        var text = node.AddComponent<Text>();
        text.FontSize = 20f;
        text.Color = Color.White;
        text.Bold = true;
        node.SetActive(false);
        return text;
    }

    /// <summary>The question escape asks before the program ends.</summary>
    public static void AddQuitQuestion(World world)
    {
        // Makes the window and the component that uses it. QuitOnEscapeOrBack sits on a node of
        // its own rather than on the window, because the window is inactive until the question is
        // asked. The menu looks this component up after the call to register what escape should
        // close first.
        ArgumentNullException.ThrowIfNull(world);
        var window = world.CreateNode(QuitPanel);
        window.LocalPosition = new Vector2(640f, 360f);
        window.Size = new Vector2(1280f, 720f);
        window.AddComponent<Image>().Color = Color.Black.WithAlpha((byte)150);
        var panel = Panel(window, "Panel", Vector2.Zero, new Vector2(460f, 230f), PanelColor);
        Label(panel, "Title", new Vector2(0f, -56f), new Vector2(400f, 44f), "Quit Pachora?", 30f, Ink, bold: true);
        var quit = world.CreateNode("QuitOnEscapeOrBack").AddComponent<QuitOnEscapeOrBack>();
        quit.Confirm = window;
        FriendlyButton(panel, "QuitButton", new Vector2(-105f, 40f), new Vector2(180f, 56f), "Quit", 22f, StartScene.Red, StartScene.RedDark).OnClick.AddListener(quit.QuitNow);
        FriendlyButton(panel, "StayButton", new Vector2(105f, 40f), new Vector2(180f, 56f), "Stay", 22f, StartScene.Blue, StartScene.BlueDark).OnClick.AddListener(quit.Stay);
        window.SetActive(false);
    }

    /// <summary>
    /// The y given is lifted by 6, so -180 puts the centre of the label at -186. With a height of
    /// 24 it ends at -174, above a field placed at -144. It is as wide as the fields, so
    /// left-aligned text starts at their left edge.
    /// </summary>
    private static void FieldLabel(Node panel, string name, float y, string text) =>
        Label(panel, name, new Vector2(0f, y - 6f), new Vector2(FieldWidth, 24f), text, 18f, Ink, bold: true, HorizontalAlign.Left);

    private static Button BackButton(Node panel, Vector2 at) => TextButton(panel, "Back", at, new Vector2(200f, 40f), "Back");

    // A quiet button: blue text with no face, for links between panels.
    private static Button TextButton(Node panel, string name, Vector2 at, Vector2 size, string text)
    {
        var node = panel.AddChild(name);
        node.LocalPosition = at;
        node.Size = size;
        // Fully transparent, so the button has an image of its full size while just the label is
        // visible.
        node.AddComponent<Image>().Color = Color.White.WithAlpha((byte)0);
        Label(node, "Label", Vector2.Zero, size, text, 18f, StartScene.BlueDark, bold: true);
        return node.AddComponent<Button>();
    }

    private static void Show(Node panel, Node instead)
    {
        // Hides the old panel before showing the new one, so the two are not active together.
        instead.SetActive(false);
        panel.SetActive(true);
    }
}
