using System.Text;
using Pachora.Engine;
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>Reads the window's mouse and keyboard once a frame and queues it on the world's input router.</summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder typed = new();
    private System.Numerics.Vector2 lastPointer;

    /// <summary>Queues this frame's input; true when the player asked for fullscreen or back (F11, Alt+Enter).</summary>
    public bool Poll(InputRouter input, Letterbox box)
    {
        var toggle = false;
        var pointer = box.ToCanvas(Raylib.GetMousePosition());
        input.PointerPosition = pointer;
        var inside = box.InsideCanvas(pointer);
        // Press, drag and release, so a list can be dragged; a press on anything else is a tap at once.
        if (inside && Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(pointer);
        else if (input.IsHolding && Raylib.IsMouseButtonDown(MouseButton.Left) && pointer != lastPointer) input.PointerMove(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(pointer);
        lastPointer = pointer;
        var wheel = Raylib.GetMouseWheelMove();
        if (inside && wheel != 0f) input.Scroll(pointer, wheel);

        // A picture dropped on the window (the profile editor takes it), by its path.
        if (Raylib.IsFileDropped())
        {
            var dropped = Raylib.GetDroppedFiles();
            if (dropped.Length > 0) input.DropFiles(dropped);
        }

        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.TryCreate(c, out var rune) && !Rune.IsControl(rune)) typed.Append(rune.ToString());
        if (typed.Length > 0) input.TypeText(typed.ToString());

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            // The window's own keys: the game never sees them, so Alt+Enter submits nothing.
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)) toggle = true;
            else if (ctrl && key == KeyboardKey.A) input.PressKey(Key.SelectAll);
            else if (ctrl && key == KeyboardKey.V) Paste(input);
            else if (KeyMap.TryMap(key, out var mapped)) input.PressKey(mapped);
        }
        // The first press arrived through GetKeyPressed; these are the repeats while the key is held.
        foreach (var key in KeyMap.Repeating)
            if (Raylib.IsKeyPressedRepeat(key) && KeyMap.TryMap(key, out var mapped)) input.PressKey(mapped);
        return toggle;
    }

    private static void Paste(InputRouter input)
    {
        var text = KeyMap.CleanPaste(Raylib.GetClipboardText_());
        if (text.Length > 0) input.Paste(text);
    }
}
