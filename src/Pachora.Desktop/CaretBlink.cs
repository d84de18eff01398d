using Pachora.Engine;

namespace Pachora.Desktop;

/// <summary>The caret's blink: shown at once after every edit or move of the focused field, then on and off.</summary>
internal sealed class CaretBlink
{
    private const double Period = 1.06;

    private InputField? field;
    private int position = -1;
    private int length = -1;
    private double since;

    /// <summary>Whether the caret of <paramref name="focused"/>, with <paramref name="before"/> shown before it, is drawn at <paramref name="time"/>.</summary>
    public bool Shows(InputField focused, string before, double time)
    {
        if (!ReferenceEquals(focused, field) || focused.CaretPosition != position || before.Length != length)
        {
            field = focused;
            position = focused.CaretPosition;
            length = before.Length;
            since = time;
        }
        return (time - since) % Period < Period / 2;
    }
}
