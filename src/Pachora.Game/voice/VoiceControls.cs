/*
 * Builds the voice panel under the given canvas and returns the controller that runs it. The
 * widgets are made first with no behaviour of their own here; a VoiceChatController is then put on
 * the panel node and given references to them. Its Start adds the listeners, and joins the room's
 * channel or hides the panel.
 */
using System.Numerics;
using Pachora.Engine;
using Pachora.Game.Scenes;

namespace Pachora.Game.Voice;

/// <summary>The game scene's voice panel: the status, the mute button, the mute-all toggle, join and leave.</summary>
public static class VoiceControls
{
    public static VoiceChatController Build(Node canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // Children are placed from the panel's centre with y growing downwards: the title at -104
        // is near the top, the message at 94 near the bottom.
        var panel = canvas.AddChild("SoundCanvas");
        // Left of the board, between the two left seats.
        panel.LocalPosition = new Vector2(155f, 392f);
        panel.Size = new Vector2(270f, 250f);
        UiKit.Box(panel, "Back", Vector2.Zero, panel.Size, Color.Black.WithAlpha((byte)110), 16f);
        UiKit.Label(panel, "Title", new Vector2(0f, -104f), new Vector2(220f, 24f), "Voice", 18f, Color.White, bold: true);
        // Starts as "Mute" to match isMuted being false; each tap then swaps the label and the
        // flag together.
        var mute = UiKit.FriendlyButton(panel, "MuteButton", new Vector2(-58f, -60f), new Vector2(100f, 38f), VoiceChatController.MuteLabel, 16f, StartScene.Green, StartScene.GreenDark);
        var join = UiKit.FriendlyButton(panel, "JoinChannel", new Vector2(58f, -60f), new Vector2(100f, 38f), "Join", 16f, StartScene.Blue, StartScene.BlueDark);
        var muteAll = UiKit.Chip(panel, "MuteAllToggle", new Vector2(0f, -4f), "Mute all", StartScene.Red, null, 236f);
        // Off at first: its check shows only once it is on.
        muteAll.SetIsOnWithoutNotify(false);
        var leave = UiKit.FriendlyButton(panel, "LeaveChannel", new Vector2(58f, 50f), new Vector2(100f, 32f), "Leave", 14f, StartScene.Red, StartScene.RedDark);
        var shown = UiKit.Label(panel, "ShownMessage", new Vector2(0f, 94f), new Vector2(250f, 34f), "", 11f, Color.White);
        shown.WordWrap = true;
        var version = UiKit.Label(panel, "VersionText", new Vector2(-58f, 50f), new Vector2(100f, 18f), "", 11f, Color.White.WithAlpha((byte)170));
        // Only read for a log line: kept hidden.
        var field = UiKit.Field(panel, "ChannelNameInputField", new Vector2(0f, 0f), 190f, "", ContentType.Standard, 64);
        field.Node.SetActive(false);

        // Start reads these fields and skips null ones, so a widget left unassigned would stay
        // without its listener.
        var controller = panel.AddComponent<VoiceChatController>();
        // The controller hides its own node through this when the game pays no coins.
        controller.SoundCanvas = panel;
        controller.muteButton = mute;
        controller.muteAllButton = muteAll;
        controller.joinChannel = join;
        controller.leaveChannel = leave;
        controller.mShownMessage = shown;
        controller.versionText = version;
        controller.mChannelNameInputField = field;
        return controller;
    }
}
