namespace Pachora.Engine;

/// <summary>Opens a web address outside the game (the system browser on the desktop).</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/>; throws <see cref="ArgumentException"/> for an address it does not open and
    /// <see cref="InvalidOperationException"/> when nothing on this machine can open it.
    /// </summary>
    void Open(string url);
}
