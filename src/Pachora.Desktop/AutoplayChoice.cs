using Pachora.Game.Board;
using Pachora.Game.Core;

namespace Pachora.Desktop;

/// <summary>The choice autoplay makes for its own seat, which auto-roll only rolls for.</summary>
internal static class AutoplayChoice
{
    /// <summary>Where several of the local seat's pawns may move, moves the one a bot would choose.</summary>
    public static void ForLocalSeat(LudoGameController board)
    {
        var gm = GameManager.Instance;
        if (gm.currentPlayer is not { isBot: false } seat || gm.playerObjects is not { } seats || seats.IndexOf(seat) != gm.myPlayerIndex) return;
        if (board.botPawns.Count < 2 || !board.botPawns.TrueForAll(static p => p.highlight is { ActiveSelf: true })) return;
        board.ChooseBotPawn(board.steps).button?.Click();
    }
}
