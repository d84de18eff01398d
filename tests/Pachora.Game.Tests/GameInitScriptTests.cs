/*
 * Checks that loading the game scene makes a room owner announce it exactly once, and that a guest
 * stays silent. GameSceneHost registers a scene holding only GameInitScript; the test then picks
 * the room service, loads the scene and steps a few frames.
 */
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;

namespace Pachora.Game.Tests;

public class GameInitScriptTests
{
    private static HeadlessHost GameSceneHost(bool roomOwner)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("GameScene", w => w.CreateNode("GameInit").AddComponent<GameInitScript>());
        host.Run(() => GameManager.Instance.roomOwner = roomOwner);
        return host;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_room_owner_announces_the_game_scene_once(bool roomOwner, int announcements)
    {
        using var host = GameSceneHost(roomOwner);
        var rooms = new RecordingRoomService();
        host.World.Services.Set<IRoomService>(rooms);

        host.LoadScene("GameScene");
        // The extra frames would reveal an announcement that is repeated.
        host.Step(5);

        Assert.Equal(announcements, rooms.Events.Count);
        Assert.All(rooms.Events, e => Assert.Equal(new RecordingRoomService.Raised(198, null, true, RaiseEventOptions.Default), e));
    }

    [Fact]
    public void In_a_game_on_this_device_the_announcement_is_refused_quietly()
    {
        using var host = GameSceneHost(roomOwner: true);
        host.Run(() => GameManager.Instance.isLocalMultiplayer = true);

        host.LoadScene("GameScene");
        host.Step(5);

        // No service was set here, so the offline one answers: it refuses with a single log entry
        // and no error.
        Assert.IsType<OfflineRoomService>(RoomServices.For(host.World));
        Assert.Equal(0, host.World.Log.ErrorCount);
        Assert.Single(host.World.Log.Entries, e => e.Message.Contains("RaiseEvent refused", StringComparison.Ordinal));
    }
}
