/*
 * Checks what the PlayerObject constructor makes of its arguments: the bot flag taken from the id,
 * the starting state of a seat, and the refusal of null.
 */
using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class PlayerObjectTests
{
    /// <summary>
    /// The marker is "_BOT" in capitals, anywhere in the id: "x_BOTy" counts, while "_bot1", "BOT1"
    /// without the underscore and "_B0T1" with a zero do not. An empty id is accepted as a
    /// person's.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("2047", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("_BOT0", true)]
    [InlineData("_BOT", true)]
    [InlineData("_BOT12", true)]
    [InlineData("guest_BOT", true)]
    [InlineData("x_BOTy", true)]
    [InlineData("_bot1", false)]
    [InlineData("BOT1", false)]
    [InlineData("_B0T1", false)]
    public void A_seat_is_a_bot_exactly_when_its_id_contains_the_bot_marker(string id, bool isBot)
    {
        Assert.Equal(isBot, new PlayerObject("name", id, null).isBot);
    }

    [Fact]
    public void A_new_seat_is_active_with_nothing_home_and_keeps_what_it_was_given()
    {
        var avatar = Sprite.Named("avatar/3");
        var seat = new PlayerObject("Ann", "17", avatar);

        Assert.True(seat.isActive);
        Assert.False(seat.canEnterHome);
        Assert.Equal(0, seat.finishedPawns);
        Assert.Equal(4, seat.pawns.Length);
        Assert.Equal(("Ann", "17"), (seat.name, seat.id));
        Assert.Same(avatar, seat.avatar);
    }

    [Fact]
    public void A_seat_without_id_or_name_is_refused()
    {
        // The avatar is null in both calls, which the constructor allows, so the exception comes
        // from the id or the name.
        Assert.Throws<ArgumentNullException>(() => new PlayerObject("Ann", null!, null));
        Assert.Throws<ArgumentNullException>(() => new PlayerObject(null!, "17", null));
    }
}
