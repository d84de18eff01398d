namespace Pachora.Engine;

/// <summary>Raised by a headless step when game code threw during that frame.</summary>
public sealed class FrameLoopException(string message, Exception? inner) : Exception(message, inner);
