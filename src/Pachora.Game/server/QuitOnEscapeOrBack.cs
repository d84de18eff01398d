using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>
/// Escape (the back button) ends the program. On the desktop a stray key must not close the window, so with a
/// <see cref="Confirm"/> panel escape asks first; escape again, or the panel's stay button, takes it back.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    /// <summary>The question "quit?"; null quits at once.</summary>
    public Node? Confirm;

    /// <summary>
    /// Windows of the screen that escape closes before anything else: each closes itself and answers true when it
    /// was open. Only with all of them closed does escape ask to quit.
    /// </summary>
    public List<Func<bool>> ClosedFirst { get; } = [];

    /// <summary>The panel's quit button.</summary>
    public void QuitNow() => World.Quit();

    /// <summary>The panel's stay button.</summary>
    public void Stay() => Confirm?.SetActive(false);

    protected override void OnEnable() => World.Input.KeyPressed += OnKey;

    protected override void OnDisable() => World.Input.KeyPressed -= OnKey;

    private void OnKey(Key key)
    {
        if (key != Key.Escape) return;
        if (Confirm is not { ActiveSelf: true })
            foreach (var close in ClosedFirst)
                if (close()) return;
        if (Confirm == null) QuitNow();
        else Confirm.SetActive(!Confirm.ActiveSelf);
    }
}
