namespace Pachora.Game.Matchmaking;

/// <summary>The match-making screen's countdown, on the node named "WaitingTimer".</summary>
public interface IWaitingTimer
{
    /// <summary>(Re)starts the countdown with <paramref name="timer"/> seconds.</summary>
    void startTimer(float timer);

    /// <summary>Seconds left on the countdown; 0 when it does not run.</summary>
    float Remaining { get; }
}
