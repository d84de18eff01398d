namespace Pachora.Protocol;

/// <summary>A frame that does not decode: unknown type, a field out of its bounds, bytes left over or missing.</summary>
public sealed class FrameException(string message) : Exception(message);
