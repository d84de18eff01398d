namespace Pachora.Engine;

public enum LogLevel
{
    /// <summary>Routine lines (every server request): kept with the rest, shown on a console only when asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
