/*
 * Translates raylib keyboard keys into the engine's Key values, lists those that repeat while
 * held, and strips clipboard text for input fields. The three share no state and do not call one
 * another, so each can be used alone. Every key in Repeating passes TryMap, because each has its
 * own arm in the switch; a key added to the list needs one too.
 */
using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>The keyboard keys the game knows, by their raylib names.</summary>
public static class KeyMap
{
    /// <summary>Editing keys that repeat while held.</summary>
    public static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    public static bool TryMap(KeyboardKey key, out Key mapped)
    {
        // Keypad digits and Enter fold into their main-row twins, so Kp7 and Seven both give
        // Key.D7 and callers cannot tell them apart.
        mapped = key switch
        {
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.One or KeyboardKey.Kp1 => Key.D1,
            KeyboardKey.Two or KeyboardKey.Kp2 => Key.D2,
            KeyboardKey.Three or KeyboardKey.Kp3 => Key.D3,
            KeyboardKey.Four or KeyboardKey.Kp4 => Key.D4,
            KeyboardKey.Five or KeyboardKey.Kp5 => Key.D5,
            KeyboardKey.Six or KeyboardKey.Kp6 => Key.D6,
            KeyboardKey.Seven or KeyboardKey.Kp7 => Key.D7,
            KeyboardKey.Eight or KeyboardKey.Kp8 => Key.D8,
            KeyboardKey.Nine or KeyboardKey.Kp9 => Key.D9,
            KeyboardKey.Zero or KeyboardKey.Kp0 => Key.D0,
            _ => Key.None,
        };
        return mapped != Key.None;
    }

    /// <summary>Clipboard text as a field may take it: control characters (line breaks, tabs, escapes) removed.</summary>
    public static string CleanPaste(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard)) return "";
        var sb = new System.Text.StringBuilder(clipboard.Length);
        // Walks whole runes, not chars, so an emoji's surrogate pair stays together. "one\ntwo"
        // becomes "onetwo", with no space put in for the line break.
        foreach (var rune in clipboard.EnumerateRunes())
            if (!System.Text.Rune.IsControl(rune)) sb.Append(rune.ToString());
        return sb.ToString();
    }
}
