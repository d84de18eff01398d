using Pachora.Engine;

namespace Pachora.Game.Menu;

/// <summary>One avatar button of the profile editor: its picture and the frame that turns green when it is chosen.</summary>
public sealed class ProfilePictureController : Component
{
    public Image? picture;
    public Image? frame;
}
