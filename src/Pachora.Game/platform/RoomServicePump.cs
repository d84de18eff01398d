using Pachora.Engine;

namespace Pachora.Game.Platform;

/// <summary>Runs the online room service's per-frame work (its callbacks, its keep-alive); kept across scene loads.</summary>
public sealed class RoomServicePump : Component
{
    public const string NodeName = "RoomServicePump";

    public OnlineRoomService? Service { get; set; }

    protected override void Update() => Service?.Pump();
}
