namespace Pachora.Engine;

/// <summary>The system's clipboard: text the player copies out of the game to paste elsewhere.</summary>
public interface IClipboard
{
    void SetText(string text);
}
