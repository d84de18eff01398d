namespace Pachora.Game.Core;

/// <summary>Settings input that cannot be used: a damaged or unknown file entry, an empty value.</summary>
public sealed class GameSettingsException : Exception
{
    public GameSettingsException(string message)
        : base(message)
    {
    }

    public GameSettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
