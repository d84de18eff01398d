/*
 * Checks the room service a world gets when it has no online one: operations return false, raise
 * no events and leave a single log entry, while plain settings are still stored. RoomOperations
 * feeds each operation to one shared test, and the last test covers how RoomServices chooses a
 * service for a world.
 */
using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Game.Tests;

public class OfflineRoomServiceTests
{
    public sealed record Operation(string Name, Func<IRoomService, bool> Call)
    {
        /// <summary>
        /// The test runner shows this text for a case, so a failure names the operation.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each call returns the service's own answer. Disconnect is called as a statement, so its
    /// lambda supplies the false that the shared assertion expects.
    /// </summary>
    public static TheoryData<Operation> RoomOperations => new()
    {
        new Operation("connect", s => s.ConnectUsingSettings("1.0")),
        new Operation("join lobby", s => s.JoinLobby()),
        new Operation("leave lobby", s => s.LeaveLobby()),
        new Operation("leave room", s => s.LeaveRoom(becomeInactive: true)),
        new Operation("reconnect and rejoin", s => s.ReconnectAndRejoin()),
        new Operation("raise event", s => s.RaiseEvent(198, null, true, RaiseEventOptions.Default)),
        new Operation("raise cached event", s => s.RaiseEvent(172, "0;1", true, new RaiseEventOptions { Caching = EventCaching.AddToRoomCache })),
        new Operation("disconnect", s => { s.Disconnect(); return false; }),
    };

    [Theory]
    [MemberData(nameof(RoomOperations))]
    public void Every_room_operation_is_refused_without_a_callback_and_logged_once(Operation operation)
    {
        var log = new DebugLog();
        IRoomService service = new OfflineRoomService(log);
        var callbacks = new List<string>();
        // The handlers are attached before the first call, so a callback raised during the call
        // itself is caught too.
        service.ConnectedToMaster += () => callbacks.Add("master");
        service.JoinedLobby += () => callbacks.Add("lobby joined");
        service.LeftLobby += () => callbacks.Add("lobby left");
        service.Disconnected += () => callbacks.Add("disconnected");
        service.LeftRoom += () => callbacks.Add("room left");
        service.JoinRoomFailed += (code, message) => callbacks.Add("join failed");
        service.MasterClientSwitched += actor => callbacks.Add("master changed");
        service.EventReceived += (code, content, sender) => callbacks.Add("event");

        // Three calls against the single entry expected below show that repeating an operation
        // doesn't fill the log.
        for (var i = 0; i < 3; i++) Assert.False(operation.Call(service));

        Assert.Empty(callbacks);
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, log.Entries[0].Level);
    }

    [Fact]
    public void Local_values_are_kept_and_a_bad_timeout_is_refused_without_changing_it()
    {
        var service = new OfflineRoomService();
        service.BackgroundTimeout = 60f;
        service.Protocol = TransportProtocol.Tcp;
        service.LocalPlayerIsInactive = true;

        Assert.Throws<ArgumentOutOfRangeException>(() => service.BackgroundTimeout = -1f);
        // NaN needs its own case, because a check such as value < 0 is false for it and would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => service.BackgroundTimeout = float.NaN);

        // The timeout still reads 60 after both refused writes, and the local actor number is -1
        // with no room joined.
        Assert.Equal((60f, TransportProtocol.Tcp, true, -1),
            (service.BackgroundTimeout, service.Protocol, service.LocalPlayerIsInactive, service.LocalActorNumber));
    }

    [Fact]
    public void A_world_finds_its_registered_service_or_its_own_offline_one()
    {
        using var online = new HeadlessHost(new HeadlessHostOptions { Name = "online" });
        using var a = new HeadlessHost(new HeadlessHostOptions { Name = "a" });
        using var b = new HeadlessHost(new HeadlessHostOptions { Name = "b" });
        var rooms = new RecordingRoomService();
        online.World.Services.Set<IRoomService>(rooms);

        Assert.Same(rooms, RoomServices.For(online.World));
        Assert.IsType<OfflineRoomService>(RoomServices.For(a.World));
        // Asking twice for one world gives the same instance, so values set on it last; two worlds
        // don't share one.
        Assert.Same(RoomServices.For(a.World), RoomServices.For(a.World));
        Assert.NotSame(RoomServices.For(a.World), RoomServices.For(b.World));
    }
}
