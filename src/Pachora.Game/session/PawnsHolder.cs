using Pachora.Engine;

namespace Pachora.Game.Session;

/// <summary>One board slot's group of scene objects: its four pawns, or the pictures that take the slot's colour.</summary>
public sealed class PawnsHolder
{
    public Node?[] objectsArray = [];
}
