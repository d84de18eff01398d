/*
 * Checks that GameVersion.Outdates compares version texts exactly: a trailing space, a different
 * case or a missing server version counts as outdated.
 */
using Pachora.Game.Server;

namespace Pachora.Game.Tests;

public class GameVersionTests
{
    [Theory]
    [InlineData("1.0", "1.0", false)]
    [InlineData("1.0.1", "1.0.10", true)]
    [InlineData("1.0 ", "1.0", true)]
    [InlineData("V1.0", "v1.0", true)]
    [InlineData(null, "1.0", true)]
    public void Only_the_exact_version_text_is_current(string? server, string app, bool outdated)
    {
        Assert.Equal(outdated, new GameVersion { version = server }.Outdates(app));
    }
}
