/*
 * Works the profile editor by taps and typed text, then checks what came of it on the menu, in the
 * client's playerData and in the account row of the server's database. Device, Open, TypeInto and
 * Save are the steps the tests share; Save waits for the save task to end, so the stored value can
 * be read straight after it. A closed editor is not used again: tests call Open anew and take the
 * controller it returns. Picture files are written to a temporary folder that is removed when the
 * test is disposed.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Menu;
using Pachora.Game.Scenes;
using Pachora.Game.Server;
using Pachora.Server.Storage;

namespace Pachora.Game.Tests;

/// <summary>The profile editor on a headless device against the game server in this process.</summary>
public sealed class ProfileEditorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own and Dispose can
    /// delete all of it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pachora-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The busy overlay's handler is put into the world by hand; the test of a failed save later
    /// checks that it has not been left on.
    /// </summary>
    private static HeadlessHost Device(OnlineServer server, int seed)
    {
        var host = server.NewDevice("Asha", seed, menu: true);
        host.Run(() => host.World.CreateNode("LoaderPanelHandler").AddComponent<LoaderPanelHandler>().Template = LoginSplash.BusyOverlay);
        return host;
    }

    /// <summary>
    /// Reads in a fresh scope and without tracking, so the value comes from the database and not
    /// from an entity loaded earlier. The one text column holds either the number of a built-in
    /// avatar, such as "7", or a picture in Base64.
    /// </summary>
    private static string StoredAvatar(OnlineServer server, HeadlessHost host)
    {
        var id = host.Run(() => API.Instance.playerData!.id);
        using var scope = server.Services.CreateScope();
        return scope.ServiceProvider.GetRequiredService<ServerDb>().Accounts.AsNoTracking().First(a => a.Id == id).AvatarIndex;
    }

    /// <summary>
    /// One frame is stepped after the tap before the window's controller is fetched.
    /// </summary>
    private static EditProfileController Open(HeadlessHost host)
    {
        host.Tap(ProfileScreens.EditProfileButton);
        host.Step();
        return host.Run(() => host.Get(ProfileScreens.EditProfileWindow).GetComponent<EditProfileController>()!);
    }

    /// <summary>
    /// Completed also covers a save that was refused or failed, so callers must check the outcome
    /// themselves; a save that never began does not pass.
    /// </summary>
    private static void Save(HeadlessHost host, EditProfileController editor)
    {
        host.Tap(ProfileScreens.SaveProfile);
        Assert.True(FrameLoopWait.Until(host, () => editor.Saving is { IsCompleted: true }, 20), "the save did not end");
    }

    /// <summary>
    /// The tap gives the field the focus that typing needs. The old content is cleared first, or
    /// the new text would join it: "Asha K" typed into a field that starts as "Asha" would not come
    /// out as "Asha K".
    /// </summary>
    private static void TypeInto(HeadlessHost host, string field, string text)
    {
        host.Tap(field);
        host.Run(() => host.Get(field).GetComponent<InputField>()!.Content = "");
        host.Type(text);
    }

    /// <summary>
    /// The frame's colour is the only mark of the chosen avatar that the tests look at.
    /// </summary>
    private static Color Frame(HeadlessHost host, int i) =>
        host.Run(() => host.Get(ProfileScreens.AvatarButton(i)).FindChild("Frame")!.GetComponent<Image>()!.Color);

    /// <summary>
    /// No notice on screen reads as an empty string, so a missing notice fails a comparison with
    /// its text and does not throw.
    /// </summary>
    private static string Notice(HeadlessHost host) => host.Find(ProfileScreens.ProfileNotice)?.GetComponent<Text>()!.Content ?? "";

    /// <summary>
    /// Writes a real PNG with every pixel opaque, so any transparency found after a save was made
    /// by the round cut.
    /// </summary>
    private string Png(string name, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 200;
            // The pixel's column, wrapped at 256 by the cast: column 300 gives 44.
            rgba[i + 1] = (byte)(i / 4 % width);
            rgba[i + 2] = 40;
            rgba[i + 3] = 255;
        }
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(new ImageData(width, height, rgba)));
        return path;
    }

    [Fact]
    public async Task The_editor_starts_from_the_accounts_avatar_and_saves_a_built_in_one_the_server_then_keeps()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, 1);
        var editor = Open(device);

        // The test account signed up with avatar 4: it is framed in green, and saving without a click keeps it.
        Assert.Equal(EditProfileController.Chosen, Frame(device, 4));
        Assert.All(Enumerable.Range(0, StaticGameVariablesController.AvatarCount).Where(i => i != 4), i => Assert.Equal(EditProfileController.NotChosen, Frame(device, i)));
        Assert.Equal("Asha", device.Run(() => device.Get(ProfileScreens.NameField).GetComponent<InputField>()!.Content));
        Save(device, editor);
        Assert.Equal("4", StoredAvatar(server, device));

        // The save closed the window, so the controller has to be fetched again from the new one.
        editor = Open(device);
        device.Tap(ProfileScreens.AvatarButton(7));
        Assert.Equal(EditProfileController.Chosen, Frame(device, 7));
        Assert.Equal(EditProfileController.NotChosen, Frame(device, 4));
        TypeInto(device, ProfileScreens.NameField, "Asha K");
        Save(device, editor);

        Assert.Equal("7", StoredAvatar(server, device));
        Assert.Null(device.Find(ProfileScreens.EditProfileWindow));
        // The card must show the very sprite of the shared avatar list, not an equal copy, hence
        // Assert.Same.
        var seven = device.Run(() => StaticGameVariablesController.GetOrCreate(device.World).avatars[7]);
        Assert.Same(seven, device.Run(() => device.Get(MenuScene.ProfileCard).FindChild("Avatar")!.GetComponent<Image>()!.Sprite));
        Assert.Equal("Asha K", device.Run(() => device.Get(MenuScene.PlayerName).GetComponent<Text>()!.Content));
        Assert.Equal(("7", "Asha K"), device.Run(() => (API.Instance.playerData!.AvatarIndex, API.Instance.playerData.username)));

        // The editor opens again on the choice the server keeps.
        Open(device);
        Assert.Equal(EditProfileController.Chosen, Frame(device, 7));
        Assert.Equal("Asha K", device.Run(() => device.Get(ProfileScreens.NameField).GetComponent<InputField>()!.Content));
    }

    [Fact]
    public async Task A_picture_file_is_checked_shrunk_to_a_small_round_png_and_kept_by_the_server()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, 2);
        var editor = Open(device);
        // The name ends in .png but the content is text, so the refusal has to come from the
        // content.
        var text = Path.Combine(folder, "notes.png");
        File.WriteAllText(text, "not a picture");
        var huge = Path.Combine(folder, "huge.jpg");
        // One byte over the limit and never given image data: the expected answer is TooBig and
        // not NotAPicture, so the size has to be judged first.
        using (var f = File.Create(huge)) f.SetLength(ProfilePictureFile.MaxBytes + 1);
        // Each case must give its own notice. The 5000 by 4 picture is a valid PNG of few bytes,
        // so only the length of its side can refuse it.
        var cases = new (string Case, string Path, string Notice)[]
        {
            ("no such file", Path.Combine(folder, "missing.png"), ProfilePictureFile.NoFile),
            ("text named .png", text, ProfilePictureFile.NotAPicture),
            ("a file over 8 MB", huge, ProfilePictureFile.TooBig),
            ("a side over 4096 pixels", Png("wide.png", 5000, 4), ProfilePictureFile.TooBig),
        };
        foreach (var c in cases)
        {
            TypeInto(device, ProfileScreens.PictureField, c.Path);
            device.Tap(ProfileScreens.UsePicture);
            Assert.True(c.Notice == Notice(device), c.Case + ": " + Notice(device));
        }
        // Four refusals later the built-in choice still stands.
        Assert.Equal(EditProfileController.Chosen, Frame(device, 4));

        // A photo, typed with the quotes a file manager adds: the preview shows it, the frames clear.
        TypeInto(device, ProfileScreens.PictureField, "'" + Png("photo.png", 640, 400) + "'");
        device.Tap(ProfileScreens.UsePicture);
        Assert.Equal(EditProfileController.PictureReady, Notice(device));
        Assert.Equal(EditProfileController.NotChosen, Frame(device, 4));
        Save(device, editor);

        var stored = StoredAvatar(server, device);
        // The account now holds the picture itself in place of a number, so decoding it shows what
        // was sent.
        var picture = ImageCodec.Decode(Convert.FromBase64String(stored));
        Assert.Equal((ProfilePictureFile.Side, ProfilePictureFile.Side), (picture.Width, picture.Height));
        // A clear corner and a solid centre together show the round cut; the source was opaque
        // throughout.
        Assert.Equal(0, picture.GetPixel(0, 0).A);
        Assert.Equal(255, picture.GetPixel(ProfilePictureFile.Side / 2, ProfilePictureFile.Side / 2).A);
        var shown = device.Run(() => device.Get(MenuScene.ProfileCard).FindChild("Avatar")!.GetComponent<Image>()!.Sprite!);
        Assert.Equal(ProfilePictureFile.Side, shown.Pixels!.Width);

        // The next login shows the picture again.
        device.Run(() => PlayerAvatar.Apply(device.World, stored, picture: false));
        Assert.Equal(ProfilePictureFile.Side, device.Run(() => GameManager.Instance.avatarMy!.Pixels!.Width));
    }

    [Fact]
    public async Task A_picture_dropped_on_the_window_is_taken_while_the_editor_is_open_and_not_once_it_is_closed()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, 4);
        var photo = Png("dropped.png", 200, 300);
        // The drop is queued on the device's input, and the frame stepped after it lets the window
        // take it.
        void Drop(string path)
        {
            device.Run(() => device.World.Input.DropFiles([path]));
            device.Step();
        }

        // With the editor closed a dropped file changes nothing, and opens nothing.
        Drop(photo);
        Assert.Null(device.Find(ProfileScreens.EditProfileWindow));

        var editor = Open(device);
        Drop(photo);
        Assert.Equal(EditProfileController.PictureReady, Notice(device));
        Assert.Equal(photo, device.Run(() => device.Get(ProfileScreens.PictureField).GetComponent<InputField>()!.Content));
        Save(device, editor);
        Assert.Equal(ProfilePictureFile.Side, ImageCodec.Decode(Convert.FromBase64String(StoredAvatar(server, device))).Height);

        // A file dropped while the editor is closed must not wait for the next opening: the editor
        // is opened and saved without a click, and the stored text must be the same as before the
        // drop.
        var before = StoredAvatar(server, device);
        Drop(Png("later.png", 50, 50));
        editor = Open(device);
        Save(device, editor);
        Assert.Equal(before, StoredAvatar(server, device));
    }

    [Fact]
    public async Task A_save_without_a_name_or_without_the_server_changes_nothing_and_says_why()
    {
        await using var server = await OnlineServer.StartAsync(inProcess: true);
        var device = Device(server, 3);
        var editor = Open(device);

        // Spaces alone count as no name. Avatar 2 is picked as well, so a save that let part of
        // the change through would show as "2" in the database.
        TypeInto(device, ProfileScreens.NameField, "  ");
        device.Tap(ProfileScreens.AvatarButton(2));
        Save(device, editor);
        Assert.Equal(EditProfileController.NameMissing, Notice(device));
        Assert.Equal("4", StoredAvatar(server, device));

        // From here the device's requests meet a handler that stands for a dead server and keeps
        // the paths asked for.
        var down = new ServerDown();
        device.Run(() => device.World.Services.Set<HttpMessageHandler>(down));
        TypeInto(device, ProfileScreens.NameField, "Someone");
        Save(device, editor);

        // One try of the save; the menu's own polls may ask for other things meanwhile.
        Assert.Single(down.Paths, p => p.EndsWith("/" + API.UPDATE_USER, StringComparison.Ordinal));
        Assert.Equal(EditProfileController.SaveFailed, Notice(device));
        // After a failed save the editor stays open, while the menu and playerData still show the
        // old name and avatar: nothing is taken over before the server has agreed.
        Assert.NotNull(device.Find(ProfileScreens.EditProfileWindow));
        Assert.Equal("Asha", device.Run(() => device.Get(MenuScene.PlayerName).GetComponent<Text>()!.Content));
        Assert.Equal(("4", "Asha"), device.Run(() => (API.Instance.playerData!.AvatarIndex, API.Instance.playerData.username)));
        Assert.False(device.Run(() => LoaderPanelHandler.sharedInstance?.IsLoaderEnabled == true));
    }
}
