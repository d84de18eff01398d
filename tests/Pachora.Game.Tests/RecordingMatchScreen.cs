/*
 * Stands in for the match-making screen and writes each call, with its arguments, as one line of
 * text in the order received, so a test can compare the whole sequence.
 */
using Pachora.Engine;
using Pachora.Game.Matchmaking;

namespace Pachora.Game.Tests;

/// <summary>A match-making screen that writes down what the matchmaking manager asks of it.</summary>
public sealed class RecordingMatchScreen : Component, IControlAvatars
{
    /// <summary>
    /// Entries read like "PlayerJoined 1 abc"; a bool is written as "True" or "False", with a
    /// capital.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void PlayerJoined(int index, string id) => Calls.Add($"PlayerJoined {index} {id}");

    public void PlayerDisconnected(int index) => Calls.Add($"PlayerDisconnected {index}");

    public void setCancelButton() => Calls.Add("setCancelButton");

    public void updateRoomID(string id) => Calls.Add($"updateRoomID {id}");

    public void ShowJoinFailed(string error) => Calls.Add($"ShowJoinFailed {error}");

    public void CancelWaitingForPlayer() => Calls.Add("CancelWaitingForPlayer");

    public void SetPrivateStartUsable(bool usable) => Calls.Add($"SetPrivateStartUsable {usable}");
}
