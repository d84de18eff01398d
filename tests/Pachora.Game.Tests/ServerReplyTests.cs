using Pachora.Game.Server;

namespace Pachora.Game.Tests;

public class ServerReplyTests
{
    [Theory]
    [InlineData("failed: the password needs 8 to 128 characters", "Your password needs at least 8 characters (and at most 128).")]
    // A reason the game does not know yet still reads as a sentence.
    [InlineData("failed: name holds a control character", "Name holds a control character.")]
    [InlineData("failed:   the fee is not the room's fee.", "The fee is not the room's fee.")]
    [InlineData("failed:", "That did not work. Please try again.")]
    [InlineData("invalid request: mobile: a phone number", "That is not a phone number we can send a code to.")]
    [InlineData("invalid request: password: control or format characters are not allowed", "The password: control or format characters are not allowed.")]
    [InlineData("invalid request: the body is too large", "The body is too large.")]
    // What is no refusal stays as the server said it: the forms' own texts come that way.
    [InlineData("Password updated", "Password updated")]
    [InlineData("User already Registered", "User already Registered")]
    public void A_refusal_is_shown_as_a_sentence_and_anything_else_as_it_stands(string message, string shown)
    {
        Assert.Equal(shown, ServerReply.ForPlayer(message));
        Assert.Equal(message != shown, ServerReply.IsRefusal(message));
    }
}
