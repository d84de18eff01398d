namespace Pachora.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
