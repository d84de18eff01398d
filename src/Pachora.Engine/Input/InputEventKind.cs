/*
 * Selects the branch of InputRouter.Deliver, and so which InputEvent fields are read.
 */
namespace Pachora.Engine;

internal enum InputEventKind
{
    Tap,
    Text,
    Key,
    Paste,
    Scroll,
    PointerDown,
    PointerMove,
    PointerUp,
    FilesDropped,
}
