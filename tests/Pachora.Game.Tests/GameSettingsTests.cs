/*
 * Checks where the game's settings come from and which source wins: the built-in values, then a
 * JSON file, then environment variables. Settings are built from BuiltIn or FromEnvironment, and
 * Register attaches them to a world, where StaticStrings reads them. Bad input in a file or a
 * variable must raise GameSettingsException, with no fallback to defaults. The tests pass a
 * Hashtable as the environment, so the variables of the real process are neither read nor changed
 * by those calls. Files are written to a temporary folder that lives as long as the test instance.
 */
using System.Collections;
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pachora-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind; it must not turn a passed test into a
        // failure.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_world_reads_the_settings_registered_with_it_and_another_world_keeps_the_defaults()
    {
        using var configured = new HeadlessHost(new HeadlessHostOptions { Name = "configured" });
        using var plain = new HeadlessHost(new HeadlessHostOptions { Name = "plain" });
        // Registered with one world only, so the other has nothing of its own to read.
        GameSettings.BuiltIn
            .WithJson("""{ "gameURL": "https://store.example/pachora", "addCoinsHackString": "sesame-open-42" }""")
            .Register(configured.World);

        Assert.Equal("https://store.example/pachora", configured.Run(() => StaticStrings.gameURL));
        Assert.Equal("sesame-open-42", configured.Run(() => StaticStrings.addCoinsHackString));
        // A name the JSON does not mention keeps its built-in value.
        Assert.Equal(GameSettings.BuiltIn.Get("ITunesAppID"), configured.Run(() => StaticStrings.ITunesAppID));
        // A world without registered settings reads ProcessDefault, so that is the value to
        // compare with, not BuiltIn.
        Assert.Equal(GameSettings.ProcessDefault.Get("gameURL"), plain.Run(() => StaticStrings.gameURL));
    }

    [Fact]
    public void The_file_overrides_the_defaults_and_the_environment_overrides_the_file()
    {
        // The comment and the trailing comma are deliberate: the reader has to accept both, though
        // strict JSON allows neither.
        var file = Write("settings.json", """
            {
              // deployment of the test
              "gameURL": "https://store.example/from-file",
              "ITunesAppID": "111111111",
            }
            """);
        // The chat variable is written in lower case to show that case does not matter, and
        // PACHORA_SERVER shows that a prefixed name which is no setting is ignored here, while an
        // unknown name inside a file is an error.
        var environment = new Hashtable
        {
            [GameSettings.FileVariable] = file,
            ["PACHORA_ITunesAppID"] = "222222222",
            ["pachora_chatserviceappid"] = "00000000-0000-0000-0000-000000000001",
            ["PACHORA_SERVER"] = "not a setting of the game, left alone",
        };

        var settings = GameSettings.FromEnvironment(environment);

        // Only the file sets gameURL, so its value stands. ITunesAppID is 111111111 in the file
        // and 222222222 in the environment, and the environment wins.
        Assert.Equal("https://store.example/from-file", settings.Get("gameURL"));
        Assert.Equal("222222222", settings.Get("ITunesAppID"));
        Assert.Equal("00000000-0000-0000-0000-000000000001", settings.Get("ChatServiceAppID"));
        // Neither source names this one, so it falls through to the built-in value.
        Assert.Equal(GameSettings.BuiltIn.Get("RoomServiceAppID"), settings.Get("RoomServiceAppID"));
        Assert.Contains("ChatServiceAppID", settings.Values.Keys);
    }

    /// <summary>
    /// Pairs of file content and a fragment of the expected message. Names are matched without
    /// regard to case, so gameUrl and GAMEURL count as one setting given twice, whereas gameURLs is
    /// unknown. A number without quotes and a null are refused as well, since values must be
    /// strings.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { """{ "gameURL": """, "not valid JSON" },
        { "gameURL=https://store.example", "not valid JSON" },
        { "", "not valid JSON" },
        { """["https://store.example"]""", "one JSON object" },
        { """{ "ITunesAppID": 684219375 }""", "must be a JSON string" },
        { """{ "gameURL": null }""", "must be a JSON string" },
        { """{ "gameUrl": "https://a.example", "GAMEURL": "https://b.example" }""", "more than once" },
        { """{ "gameURLs": "https://store.example" }""", "is not a setting" },
        { """{ "gameURL": "   " }""", "is empty" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_settings_file_is_a_clear_error_not_a_mix_with_the_defaults(string content, string reason)
    {
        var file = Write("bad.json", content);

        // The file is loaded directly and through the variable; both ways must fail with the same
        // message, which names the file so that it can be found.
        var direct = Assert.Throws<GameSettingsException>(() => GameSettings.BuiltIn.WithJsonFile(file));
        var throughEnvironment = Assert.Throws<GameSettingsException>(
            () => GameSettings.FromEnvironment(new Hashtable { [GameSettings.FileVariable] = file }));

        Assert.Contains(reason, direct.Message);
        Assert.Contains(file, direct.Message);
        Assert.Equal(direct.Message, throughEnvironment.Message);
    }

    [Fact]
    public void A_missing_file_or_an_empty_variable_is_an_error()
    {
        // The folder exists and the file does not, so the missing file alone causes the error.
        var missing = Path.Combine(folder, "nowhere.json");

        var noFile = Assert.Throws<GameSettingsException>(
            () => GameSettings.FromEnvironment(new Hashtable { [GameSettings.FileVariable] = missing }));
        // A variable that is set but empty is an error, not the same as one that is absent.
        var empty = Assert.Throws<GameSettingsException>(
            () => GameSettings.FromEnvironment(new Hashtable { ["PACHORA_gameURL"] = "" }));

        Assert.Contains(missing, noFile.Message);
        Assert.Contains("gameURL", empty.Message);
    }

    [Fact]
    public void An_unknown_name_is_refused_when_read()
    {
        var error = Assert.Throws<ArgumentException>(() => GameSettings.BuiltIn.Get("serverPassword"));
        // The message names a setting that was not asked for, so it tells the caller which names
        // are valid.
        Assert.Contains("gameURL", error.Message);
    }

    [Fact]
    public void The_built_in_values_have_the_shapes_the_services_expect()
    {
        var s = GameSettings.BuiltIn;
        Assert.Matches("^[0-9]{9}$", s.Get("ITunesAppID"));
        Assert.Matches("^[0-9]{5}$", s.Get("PlayFabTitleID"));
        // Format D is the hyphenated form without braces; other ways of writing a Guid would fail
        // here.
        Assert.True(Guid.TryParseExact(s.Get("RoomServiceAppID"), "D", out _));
        Assert.True(Guid.TryParseExact(s.Get("ChatServiceAppID"), "D", out _));
        // Two different ids, so a value copied from one to the other is noticed.
        Assert.NotEqual(s.Get("RoomServiceAppID"), s.Get("ChatServiceAppID"));
        Assert.Equal(14, s.Get("addCoinsHackString").Length);
        Assert.True(Uri.TryCreate(s.Get("gameURL"), UriKind.Absolute, out var url) && url.Scheme == Uri.UriSchemeHttps);
    }

    private string Write(string name, string content)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, content);
        return path;
    }
}
