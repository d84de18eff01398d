/*
 * Checks the fixed text and price tables of StaticStrings for the rules that tie them together.
 * Several tables are parallel arrays read by the same index, so the tests compare lengths first
 * and then the entries. A table changed without its partner fails here.
 */
using System.Globalization;
using Pachora.Game.Core;

namespace Pachora.Game.Tests;

public class StaticStringsTests
{
    [Fact]
    public void The_preset_chat_has_the_eighteen_given_texts_then_seven_film_lines()
    {
        string[] given =
        [
            "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
            "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
            "All the best", "Hi", "Hello", "Nice move",
        ];

        Assert.Equal(25, StaticStrings.chatMessages.Length);
        Assert.Equal(given, StaticStrings.chatMessages.Take(18));
        Assert.All(StaticStrings.chatMessages.Skip(18), line => Assert.False(string.IsNullOrWhiteSpace(line)));
        // The comparison covers both groups at once, so a film line may not repeat one of the
        // given texts either.
        Assert.Equal(StaticStrings.chatMessages.Length, StaticStrings.chatMessages.Distinct().Count());
    }

    [Fact]
    public void No_preset_chat_text_contains_the_field_separator_of_a_chat_message()
    {
        // A chat message travels as ";"-joined fields; a ";" inside the text would split it on the way.
        Assert.All(StaticStrings.chatMessages, text => Assert.DoesNotContain(';', text));
    }

    [Fact]
    public void Each_bet_step_has_the_label_of_its_own_amount()
    {
        Assert.Equal(StaticStrings.bidValues.Length, StaticStrings.bidValuesStrings.Length);
        // Comparing the steps with their sorted copy proves that they never fall; equal neighbours
        // would still pass.
        Assert.Equal(StaticStrings.bidValues.Order(), StaticStrings.bidValues);
        for (var i = 0; i < StaticStrings.bidValues.Length; i++)
        {
            var label = StaticStrings.bidValuesStrings[i];
            var thousands = label.EndsWith('k') || label.EndsWith('K');
            // A label such as "5k" loses its last letter and becomes 5 * 1000 = 5000, while "500"
            // is taken as it stands. NumberStyles.None accepts digits only, so a sign, space,
            // comma or decimal point makes the parse throw and the test fail.
            var number = int.Parse(thousands ? label[..^1] : label, NumberStyles.None, CultureInfo.InvariantCulture);
            Assert.Equal(StaticStrings.bidValues[i], thousands ? number * 1000 : number);
        }
    }

    [Fact]
    public void Every_chat_pack_has_a_name_a_price_and_its_texts()
    {
        Assert.Equal(6, StaticStrings.chatNames.Length);
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatPrices.Length);
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatMessagesExtended.Length);
        Assert.All(StaticStrings.chatMessagesExtended, pack =>
        {
            Assert.Equal(6, pack.Length);
            Assert.All(pack, text => Assert.False(string.IsNullOrEmpty(text)));
        });
        Assert.Equal(5, StaticStrings.emojisPrices.Length);
        // Prices must be listed from cheapest to dearest, though two packs may cost the same.
        Assert.Equal(StaticStrings.chatPrices.Order(), StaticStrings.chatPrices);
    }
}
