/*
 * Keeps the enclosing clip rectangles because raylib holds only one scissor area at a time: the
 * last entry is the one in force, a pop applies its parent again, and emptying the list turns
 * clipping off.
 */
using Raylib_cs;

namespace Pachora.Desktop;

/// <summary>Nested clip rectangles in window pixels; each new one is cut to the one around it.</summary>
internal sealed class ScissorStack
{
    private readonly List<(int X, int Y, int W, int H)> stack = [];

    public int Depth => stack.Count;

    public void Push(int x, int y, int w, int h)
    {
        if (stack.Count > 0)
        {
            var t = stack[^1];
            // The far edges are taken before x and y move: (80, 0, 50, 10) inside (0, 0, 100, 100)
            // becomes (80, 0, 20, 10).
            var x1 = Math.Min(x + w, t.X + t.W);
            var y1 = Math.Min(y + h, t.Y + t.H);
            x = Math.Max(x, t.X);
            y = Math.Max(y, t.Y);
            w = Math.Max(0, x1 - x);
            h = Math.Max(0, y1 - y);
        }
        stack.Add((x, y, Math.Max(0, w), Math.Max(0, h)));
        Apply();
    }

    public void Pop()
    {
        stack.RemoveAt(stack.Count - 1);
        if (stack.Count > 0) Apply();
        else Raylib.EndScissorMode();
    }

    public void Clear()
    {
        if (stack.Count > 0) Raylib.EndScissorMode();
        stack.Clear();
    }

    private void Apply()
    {
        var t = stack[^1];
        Raylib.BeginScissorMode(t.X, t.Y, t.W, t.H);
    }
}
