using Pachora.Engine;

namespace Pachora.Game.Core;

/// <summary>A room-callback component with no state or behaviour of its own.</summary>
public class MultiplayerGame : Component
{
}
