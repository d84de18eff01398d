namespace Pachora.Engine;

/// <summary>Bytes that are not an image the codec reads.</summary>
public sealed class InvalidImageException : Exception
{
    public InvalidImageException(string message) : base(message) { }

    public InvalidImageException(string message, Exception inner) : base(message, inner) { }
}
