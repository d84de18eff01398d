namespace Pachora.Engine;

/// <summary>Keys the game reacts to; the desktop host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Tab,
    Escape,
    Space,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    D0,
    /// <summary>Select all (Ctrl+A) in a text field.</summary>
    SelectAll,
    /// <summary>Paste (Ctrl+V); the host supplies the text with <see cref="InputRouter.Paste"/>.</summary>
    Paste,
}
