using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Game.Core;

/// <summary>Announces to the room that its owner's game scene has started. No device acts on the message.</summary>
public sealed class GameInitScript : Component
{
    public const byte GameSceneStartedEventCode = 198;

    protected override void Start()
    {
        if (!GameManager.Instance.roomOwner) return;
        // A game on this device has no room: the offline service refuses the send, and nothing else is needed.
        RoomServices.For(World).RaiseEvent(GameSceneStartedEventCode, null, reliable: true, RaiseEventOptions.Default);
    }
}
