/*
 * Pins how AutoplayOptions.Parse reads the options of an online run: one test compares a full set
 * of values at once, the other expects each bad set to throw with a message that opens with the
 * reason.
 */
using Pachora.Game.Core;

namespace Pachora.Desktop.Tests;

public sealed class AutoplayOptionsTests
{
    [Fact]
    public void An_online_run_reads_its_fee_server_and_players()
    {
        var o = AutoplayOptions.Parse(["--online", "--players", "4", "--mode", "Master", "--fee", "200", "--server", "http://127.0.0.1:5080/", "--data", "d"]);

        Assert.Equal((true, 4, MyGameMode.Master, 200, "http://127.0.0.1:5080/", "d"), (o.Online, o.Players, o.Mode, o.Fee, o.ServerUrl?.AbsoluteUri, o.DataFolder));
    }

    [Theory]
    [InlineData("--online --speed 10", "--speed does not apply to an online game")]
    [InlineData("--online --fee 0", "--fee takes a whole number from 1")]
    [InlineData("--online --fee many", "--fee takes a whole number from 1")]
    [InlineData("--online --server ftp://host/", "--server takes an http or https address")]
    [InlineData("--online --server", "--server needs a value")]
    [InlineData("--online --microphone /no/such/tone.wav", "--microphone needs a WAV file that exists")]
    public void Options_an_online_run_cannot_take_are_refused_with_the_reason(string args, string reason)
    {
        // Split cuts at each space, so no value in the rows can hold one. Assert.Throws takes
        // exactly ArgumentException; a type derived from it fails the test.
        var e = Assert.Throws<ArgumentException>(() => AutoplayOptions.Parse(args.Split(' ')));
        Assert.StartsWith(reason, e.Message, StringComparison.Ordinal);
    }
}
