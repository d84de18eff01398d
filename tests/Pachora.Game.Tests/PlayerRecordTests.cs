/*
 * Checks how PlayerData.AssignValue copies a parsed login reply into the record: which keys are
 * required, which may be absent, and what remains after a failure. Each test parses a JSON text,
 * assigns it inside a headless host and reads the fields back. The host is needed because the
 * avatar index is also written to the GameManager of the running game.
 */
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

/// <summary>Copying a login reply into the player record.</summary>
public class PlayerRecordTests
{
    private const string Full = """{"message":"true","_id":"a1","mobile":"9876543210","username":"Asha","token":"t0k","code":"REF9","AvatarIndex":"5","parentId":"p7","TwoPlayerWin":7,"FourPlayerWin":"3","TwoGamesPlayed":12,"FourGamesPlayed":"0"}""";

    [Fact]
    public void A_full_reply_fills_every_field_it_names_and_the_game_state_avatar()
    {
        using var host = new HeadlessHost();
        var record = new PlayerData();

        host.Run(() => record.AssignValue(Parse(Full), PlayerData.Guard));

        Assert.Equal(("a1", "9876543210", "Asha", "t0k", "REF9", "5", "p7"), (record.id, record.mobile, record.username, record.token, record.code, record.AvatarIndex, record.parentId));
        // Numbers and the texts of numbers alike.
        Assert.Equal((7, 3, 12, 0), (record.TwoPlayerWin, record.FourPlayerWin, record.TwoGamesPlayed, record.FourGamesPlayed));
        Assert.Equal("5", host.Run(() => GameManager.Instance.avatarIndex));
    }

    [Fact]
    public void Another_guard_changes_nothing_and_absent_keys_keep_what_was_there()
    {
        using var host = new HeadlessHost();
        var record = new PlayerData { username = "before", TwoPlayerWin = 4 };

        // A wrong guard returns quietly without an exception, so the fields keep their earlier or
        // default values.
        host.Run(() => record.AssignValue(Parse(Full), "wrong!"));
        Assert.Equal(("", "before", "-1", 4), (record.id, record.username, record.AvatarIndex, record.TwoPlayerWin));

        // Only the four required keys are present. Username is overwritten, while the avatar, the
        // win count of 4 and the code stay as they were.
        host.Run(() => record.AssignValue(Parse("""{"_id":"b2","mobile":"m","username":"Ravi","token":"t"}"""), PlayerData.Guard));
        Assert.Equal(("b2", "Ravi", "-1", 4, ""), (record.id, record.username, record.AvatarIndex, record.TwoPlayerWin, record.code));
    }

    /// <summary>
    /// Keys are copied in the order _id, mobile, username, token, and the first bad one stops the
    /// copy. A null mobile therefore leaves username empty, while a missing token leaves "Noor" in
    /// place. After a failure the record is half filled.
    /// </summary>
    [Theory]
    // A required key missing: what came before it is copied, the rest is not.
    [InlineData("""{"_id":"c3","mobile":"m","username":"Noor","code":"X1"}""", "c3", "Noor")]
    [InlineData("""{"_id":"c3","mobile":null,"username":"Noor","token":"t"}""", "c3", "")]
    // A statistic with a fraction fails the login after the text fields are in.
    [InlineData("""{"_id":"c3","mobile":"m","username":"Noor","token":"t","TwoPlayerWin":7.5}""", "c3", "Noor")]
    public void A_reply_missing_a_required_key_or_with_a_broken_statistic_fails(string reply, string id, string username)
    {
        using var host = new HeadlessHost();
        var record = new PlayerData();

        Assert.Throws<FormatException>(() => host.Run(() => record.AssignValue(Parse(reply), PlayerData.Guard)));

        Assert.Equal((id, username), (record.id, record.username));
        Assert.Equal(0, record.TwoPlayerWin);
    }

    /// <summary>
    /// JsonElement keeps numbers and texts apart, so AssignValue meets 7 and "3" as the reply sent
    /// them.
    /// </summary>
    private static Dictionary<string, JsonElement> Parse(string json) => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;
}
