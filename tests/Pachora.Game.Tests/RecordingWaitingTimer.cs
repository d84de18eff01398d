using Pachora.Engine;
using Pachora.Game.Matchmaking;

namespace Pachora.Game.Tests;

/// <summary>A countdown that writes down each start and shows the time left that the test gives it.</summary>
public sealed class RecordingWaitingTimer : Component, IWaitingTimer
{
    public List<float> Starts { get; } = [];

    public float Remaining { get; set; }

    public void startTimer(float timer) => Starts.Add(timer);
}
