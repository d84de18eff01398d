using System.Globalization;
using Pachora.Engine;
using Pachora.Engine.Voice;
using Pachora.Game.Core;
using Pachora.Game.Matchmaking;
using Pachora.Game.Platform;
using Pachora.Game.Server;
using Pachora.Protocol;

namespace Pachora.Game.Voice;

/// <summary>
/// The voice channel of a paid game, in the game scene: joins the channel named after the current room, offers a
/// mute button for the own microphone and a toggle that mutes everybody else, and leaves when the scene closes.
/// Free games join nothing, touch no microphone and hide the controls.
/// </summary>
public sealed class VoiceChatController : Component
{
    public const string MuteLabel = "Mute";
    public const string UnmuteLabel = "Unmute";

    public InputField? mChannelNameInputField;
    public Text? mShownMessage;
    public Text? versionText;
    public Button? joinChannel;
    public Button? leaveChannel;
    public Button? muteButton;
    public Toggle? muteAllButton;
    public Node? SoundCanvas;

    public VoiceEngine? mRtcEngine;

    /// <summary>The voice service's application id: the room service's, which carries the channel.</summary>
    public string appId = "YOUR APP ID";

    public bool isMuted;
    public bool isMutedAll;

    private OnlineRoomService? rooms;
    private RoomVoiceTransport? transport;
    // The player's choice: in the channel from a join until a leave. A lost connection does not change it.
    private bool wanted;
    // What the channel's end, if one comes now, is: asked by the player, a join again, or else a lost connection.
    private Ending ending = Ending.Lost;
    // A refusal came on the connection open now: its end says nothing more.
    private bool refused;

    private enum Ending
    {
        Lost,
        Asked,
        Rejoin,
    }

    protected override void Start()
    {
        if (muteButton != null) muteButton.Interactable = false;
        joinChannel?.OnClick.AddListener(JoinChannel);
        leaveChannel?.OnClick.AddListener(LeaveChannel);
        muteButton?.OnClick.AddListener(MuteButtonTapped);
        muteAllButton?.OnValueChanged.AddListener(MuteButtonAllTapped);
        if (versionText != null) versionText.Content = "Version : " + getSdkVersion();

        if (GameManager.Instance.payoutCoins <= 0)
        {
            SoundCanvas?.SetActive(false);
            return;
        }
        // The channel rides on the game server's room service; a game played through another one has no relay.
        if (RoomServices.For(World) is not OnlineRoomService service)
        {
            World.Log.Info("Voice: this game's room service carries no voice channel.");
            SoundCanvas?.SetActive(false);
            return;
        }
        var settings = GameSettings.For(World);
        var configured = settings.Get(nameof(StaticStrings.RoomServiceAppID));
        if (configured.Length > 0) appId = configured;
        mRtcEngine = NewEngine(settings, service);
        if (mRtcEngine == null) return;
        mRtcEngine.JoinedChannel += OnJoinedChannel;
        mRtcEngine.LeftChannel += OnLeftChannel;
        mRtcEngine.UserJoined += uid => World.Log.Info($"onUserJoined uid {uid}");
        mRtcEngine.UserOffline += uid => World.Log.Info($"onUserOffline uid {uid}");
        mRtcEngine.Error += OnError;
        // The room's connection may move to another node and rejoin there: the channel follows it.
        rooms = service;
        rooms.JoinedRoom += OnRoomJoinedAgain;
        JoinChannel();
    }

    private VoiceEngine? NewEngine(GameSettings settings, OnlineRoomService service)
    {
        Uri first;
        try
        {
            first = OnlineRoomService.AddressesOf(settings.Get(nameof(API.BaseUrl)), settings.Get(OnlineRoomService.RoomNodesKey))[0];
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            World.Log.Warning($"Voice: the room service's address is not usable: {e.Message}");
            return null;
        }
        var devices = World.Services.TryGet<VoiceDevices>() ?? new VoiceDevices();
        var world = World;
        // The relay of the node the room's connection is on now; the first listed before it opened any.
        transport = new RoomVoiceTransport(() => RoomVoiceTransport.AddressOf(service.Address ?? first), appId, PlayFabManager.GameVersion,
            () => world.SingletonOrNull<API>()?.playerData?.token, devices.Transports ?? (() => new WebSocketFrameTransport()));
        return new VoiceEngine(devices.Microphone?.Invoke(), devices.Speaker, transport, () => world.Time.UnscaledTime);
    }

    protected override void Update() => mRtcEngine?.Update();

    protected override void OnDestroy()
    {
        if (rooms != null) rooms.JoinedRoom -= OnRoomJoinedAgain;
        rooms = null;
        if (mRtcEngine == null) return;
        LeaveChannel();
        mRtcEngine.Dispose();
        mRtcEngine = null;
    }

    /// <summary>Joins the channel named after the current room; a room without a name joins nothing.</summary>
    public void JoinChannel()
    {
        var name = RoomServices.For(World).CurrentRoom?.Name ?? "";
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "tap joinChannel with channel name {0}", name));
        if (name.Length == 0 || mRtcEngine == null) return;
        if (mChannelNameInputField != null) mChannelNameInputField.Content = name;
        wanted = true;
        Open(name);
    }

    public void LeaveChannel()
    {
        wanted = false;
        ending = Ending.Asked;
        try
        {
            mRtcEngine?.LeaveChannel();
        }
        finally
        {
            ending = Ending.Lost;
        }
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "left channel name {0}", (mChannelNameInputField?.Content ?? "").Trim()));
    }

    /// <summary>Opens the channel's connection; one still open is left first, as a join again, not a leave.</summary>
    private void Open(string name)
    {
        refused = false;
        ending = Ending.Rejoin;
        try
        {
            mRtcEngine!.JoinChannel(name);
        }
        finally
        {
            ending = Ending.Lost;
        }
    }

    /// <summary>
    /// The room's connection was lost and the room joined again, on this node or another: the channel is opened
    /// again there, once for each time the room is joined (a relay that refuses or cannot be reached is not asked
    /// again until the next), with the mute settings as they were. A player who left the channel stays out.
    /// </summary>
    private void OnRoomJoinedAgain()
    {
        if (!wanted || mRtcEngine == null || rooms?.CurrentRoom is not { Name.Length: > 0 } room) return;
        World.Log.Info($"Voice: the room was joined again; its channel follows it to {NodeOf(rooms.Address)}.");
        if (mChannelNameInputField != null) mChannelNameInputField.Content = room.Name;
        Open(room.Name);
        Show(string.Format(CultureInfo.InvariantCulture, "Voice: joining the room's channel again on {0}.", NodeOf(transport?.Address)));
    }

    private static string NodeOf(Uri? address) => address?.GetLeftPart(UriPartial.Authority) is { Length: > 0 } node ? node : "the room service";

    private void Show(string message)
    {
        if (mShownMessage != null) mShownMessage.Content = message;
    }

    private void OnError(int code, string message)
    {
        World.Log.Warning($"onError callback {code} {message} {mRtcEngine?.Channel}");
        // The relay's refusal at the door, or its sending a member out, is the reason; the end of its connection
        // that follows adds nothing to it. A frame it dropped leaves the channel as it was.
        if (code == 0 && refused) return;
        if (code != 0 && (mRtcEngine is not { IsJoined: true } || code == ErrorCodes.NotInRoom)) refused = true;
        Show("Voice: " + message + ".");
    }

    /// <summary>Flips the own microphone; the label names what the next tap does.</summary>
    public void MuteButtonTapped()
    {
        var label = muteButton?.Node.FindInSubtree("Label")?.GetComponent<Text>();
        if (label != null) label.Content = isMuted ? MuteLabel : UnmuteLabel;
        isMuted = !isMuted;
        mRtcEngine?.EnableLocalAudio(!isMuted);
    }

    public void MuteButtonAllTapped(bool on)
    {
        isMutedAll = on;
        mRtcEngine?.MuteAllRemoteAudioStreams(on);
    }

    /// <summary>The engine's version as shown; two builds of an old line go by their release names.</summary>
    public static string getSdkVersion() => Shown(VoiceEngine.Version);

    internal static string Shown(string version) => version switch
    {
        "2.9.1.45" => "2.9.2",
        "2.9.1.46" => "2.9.2.1",
        _ => version,
    };

    private void OnJoinedChannel(int uid, string channel)
    {
        Show(string.Format(CultureInfo.InvariantCulture, "joinChannel callback uid: {0}, channel: {1}, version: {2}", uid, channel, getSdkVersion()));
        if (muteButton != null) muteButton.Interactable = true;
        // Enabled again here too: a channel left and joined again would otherwise keep it off.
        if (muteAllButton != null) muteAllButton.Interactable = true;
    }

    private void OnLeftChannel(VoiceStats stats)
    {
        if (muteButton != null) muteButton.Interactable = false;
        if (muteAllButton != null) muteAllButton.Interactable = false;
        if (ending == Ending.Lost)
        {
            // Not the player's leave: the mute settings stay for the channel joined again with the room.
            World.Log.Info("Voice: the connection to the voice relay was lost.");
            if (!refused) Show("Voice: the connection to the room node's voice relay was lost; it comes back when the room is joined again.");
            return;
        }
        if (ending == Ending.Rejoin) return;
        Show(string.Format(CultureInfo.InvariantCulture, "onLeaveChannel callback duration {0}, tx: {1}, rx: {2}, tx kbps: {3}, rx kbps: {4}",
            (int)stats.DurationSeconds, stats.BytesSent, stats.BytesReceived, (int)stats.TxKbps, (int)stats.RxKbps));
        // The next channel starts with the microphone live.
        if (isMuted) MuteButtonTapped();
    }
}
