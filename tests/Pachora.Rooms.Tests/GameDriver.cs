using System.Globalization;
using Pachora.Protocol;
using Pachora.Rules;

namespace Pachora.Rooms.Tests;

/// <summary>
/// Plays a room's game as honest devices would: the seat holder asks for a roll, moves the first pawn the delivered
/// roll lets move, and ends its turn. It learns the board from its own copy of the match, fed by what it was sent.
/// </summary>
public sealed class GameDriver
{
    private readonly RoomFixture _f;
    private long _stamp = 638_000_000_000_000_000;

    public GameDriver(RoomFixture f) => _f = f;

    private Match Referee => _f.Room.Referee.Match!;

    private int ActorOf(int seat) => int.TryParse(_f.Room.Referee.SeatIds[seat], NumberStyles.None, CultureInfo.InvariantCulture, out var a) ? a : 0;

    public string Stamp() => (++_stamp).ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays whole turns of people (bots' turns run on the room's clock); stops early when the game ends.</summary>
    public void PlayTurns(int turns)
    {
        for (var t = 0; t < turns && !Referee.IsOver; t++) PlayTurn();
    }

    public void PlayToTheEnd(int maxTurns = 5000)
    {
        for (var t = 0; t < maxTurns && !Referee.IsOver; t++) PlayTurn();
        Assert.True(Referee.IsOver, "the game did not end");
    }

    public void PlayTurn()
    {
        var m = Referee;
        var seat = m.Current;
        var actor = ActorOf(seat);
        if (actor == 0)
        {
            // A bot: the room plays it when its clock says so.
            var turn = m.TurnNumber;
            for (var i = 0; i < 1000 && m.TurnNumber == turn && !m.IsOver; i++)
            {
                _f.Time.Advance(TimeSpan.FromSeconds(0.5));
                _f.Do(r => r.Tick());
            }
            return;
        }
        var turnBefore = m.TurnNumber;
        for (var roll = 0; roll < 100 && !m.IsOver && m.TurnNumber == turnBefore; roll++)
        {
            if (m.Phase == MatchPhase.AwaitRoll)
            {
                var before = _f.Events(actor).Count;
                _f.Raise(actor, EventCodes.DiceRoll, $"1;{seat};{Stamp()}");
                var rolled = _f.Events(actor).Skip(before).Single(e => e.Code == EventCodes.DiceRoll);
                Assert.Equal(actor, rolled.Sender);
            }
            if (m.Phase == MatchPhase.AwaitMove)
            {
                var mask = m.MovableMask(seat, m.LastRoll);
                var pawn = System.Numerics.BitOperations.TrailingZeroCount(mask);
                _f.Raise(actor, EventCodes.PawnMove, $"{pawn};{seat};{m.LastRoll};{Stamp()}");
            }
            if (m.Phase == MatchPhase.TurnOver)
                _f.Raise(actor, EventCodes.NextPlayerTurn, $"{seat};{Stamp()}");
        }
    }
}
