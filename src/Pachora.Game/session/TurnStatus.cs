using Pachora.Engine;

namespace Pachora.Game.Session;

/// <summary>
/// The line above the board that says whose turn it is, in that seat's colour, and for a few seconds a note about
/// what just happened (automatic rolls switched on or off). A note runs on real time, so it also goes away while
/// the game stands still behind a window.
/// </summary>
public sealed class TurnStatus : Component
{
    public Text? Label;

    /// <summary>The pill behind the words, in the colour of the seat holding the turn.</summary>
    public Image? Back;

    private string turn = "";
    private Color ink = Color.White;
    private double noteUntil = -1;

    /// <summary>What the line says now.</summary>
    public string Shown => Label?.Content ?? "";

    /// <summary>Whose turn it is, said in the seat's colour; a note showing stays until its time is up.</summary>
    public void ShowTurn(string text, Color colour, Color textColour)
    {
        turn = text;
        ink = textColour;
        if (Back != null) Back.Color = colour;
        Node.SetActive(true);
        if (noteUntil < 0) Say(turn);
    }

    /// <summary>Says <paramref name="text"/> for <paramref name="seconds"/>, then whose turn it is again.</summary>
    public void Note(string text, float seconds)
    {
        noteUntil = Time.UnscaledTime + seconds;
        Say(text);
    }

    /// <summary>The game is over: nobody holds a turn any more.</summary>
    public void Clear()
    {
        turn = "";
        noteUntil = -1;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (noteUntil < 0 || Time.UnscaledTime < noteUntil) return;
        noteUntil = -1;
        Say(turn);
    }

    private void Say(string text)
    {
        if (Label == null) return;
        Label.Content = text;
        Label.Color = ink;
    }
}
