using Pachora.Engine;
using Pachora.Game.Board;

namespace Pachora.Game.Session;

/// <summary>A seat's avatar widget.</summary>
public sealed class PlayerAvatarController : Component
{
    public Toggle? AutoRollToggle;
    public bool Active = true;
    public bool finished;
    public GameDiceController? _Controller;
}
