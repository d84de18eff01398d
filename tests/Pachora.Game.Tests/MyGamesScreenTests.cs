/*
 * Plays a whole match in memory, serves it through a fake HTTP handler as the game server's
 * history, and drives the "My games" screen against it. PlayedLog produces the log, seed and hash;
 * AtTheMenu starts a device at the menu and registers HistoryServer with its world before the
 * window is opened, so the screen's requests end there. The tests then tap through list and replay
 * and compare the drawn pawns with the replayed match. The match runs on a fixed seed, so the
 * expected texts and step counts stay the same from run to run.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Board;
using Pachora.Game.History;
using Pachora.Game.Scenes;
using Pachora.Rules;
using Pachora.Tests;

namespace Pachora.Game.Tests;

/// <summary>
/// "My games" on a headless device: the list from the game server's history, and a game's replay on the game scene's
/// board, stepped, played and exported, with its check.
/// </summary>
public sealed class MyGamesScreenTests
{
    private const string GameId = "0123456789abcdef01234567";

    /// <summary>A whole game played on the match, seat 1 a bot, written down as the room writes its log.</summary>
    private static (List<string> Log, string Seed, string Hash) PlayedLog(ulong seed)
    {
        // The seats and mode set here must agree with the hand-written "start" line below and with
        // the seats HistoryServer reports, as the replay is checked against them.
        var m = new Match(new MatchSetup
        {
            Mode = MatchMode.Classic,
            Kind = MatchKind.Online,
            Seats = [new SeatSetup(0, 0, SeatKind.Person), new SeatSetup(2, 2, SeatKind.Bot)],
            Seed = seed,
        });
        var log = new List<string> { "start Classic seats 1,_BOT2 first 0" };
        // Each pass looks at the phase afresh: a finished turn is passed and logged, otherwise the
        // seat to play rolls. A roll that leaves no move to choose gets a "roll" line and no
        // "move" line.
        while (!m.IsOver)
        {
            if (m.Phase == MatchPhase.TurnOver)
            {
                log.Add($"turn {m.PassTurn()}");
                continue;
            }
            var roll = m.Roll();
            log.Add($"roll {roll.Seat} {roll.Value}");
            if (m.Phase != MatchPhase.AwaitMove) continue;
            // BotChoice picks for both seats, the person's too, so the game reaches its end
            // without input.
            var pawn = m.BotChoice(roll);
            m.Move(pawn);
            log.Add($"move {roll.Seat} {pawn} {roll.Value}");
        }
        // The places come last, once the match is over, and are computed by the same PlacesOf that
        // the replay test later compares with.
        log.Add("places " + string.Join(',', RecordReplay.PlacesOf(m)));
        // The seed is written as 16 lower-case hex digits, so 31 becomes 000000000000001f.
        return (log, seed.ToString("x16", CultureInfo.InvariantCulture), RecordReplay.HashOf(seed));
    }

    /// <summary>Answers the two history endpoints as the game server does, for one game the player won against a bot.</summary>
    private sealed class HistoryServer(List<string> log, string seed, string hash) : HttpMessageHandler
    {
        /// <summary>
        /// Endpoints in the order they were asked for, so a test can see both the order and any
        /// repeated request.
        /// </summary>
        public List<string> Calls { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The slashes go so that the path compares equal to the client's endpoint constants.
            var endpoint = request.RequestUri!.AbsolutePath.Trim('/');
            Calls.Add(endpoint);
            // The coins are what the player gained: the prize of 180 less the fee of 100 gives 80,
            // which the list shows as "won 80".
            var game = new
            {
                tournamentId = GameId, date = "2026-12-25T01:02:03.000Z", mode = "Classic", fee = 100,
                seats = new object[] { new { seat = 0, seatId = "1", kind = "person", place = 1, you = true }, new { seat = 1, seatId = "_BOT2", kind = "bot", place = 2, you = false } },
                place = 1, coins = 80, voided = false,
            };
            // The arms are different anonymous types, hence object. The places are fixed with seat
            // 0 first, so the answer suits a seed whose match the person wins; another seed may
            // need other values here.
            object body = endpoint switch
            {
                GameHistoryClient.HistoryEndpoint => new { games = new[] { game }, page = 0, more = false },
                GameHistoryClient.RecordEndpoint => new { game, prize = 180, seedSha256 = hash, seed, places = new[] { 0, 1 }, log },
                _ => new { message = "unknown endpoint" },
            };
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// The caller owns the returned host and folder and must dispose both.
    /// </summary>
    private static (HeadlessHost Host, HistoryServer Server, TempFolder Data) AtTheMenu(ulong seed)
    {
        var (log, seedHex, hash) = PlayedLog(seed);
        var data = new TempFolder();
        var host = MenuDevice.AtTheMenu(dataFolder: data.Path);
        var server = new HistoryServer(log, seedHex, hash);
        host.World.Services.Set<HttpMessageHandler>(server);
        return (host, server, data);
    }

    private static string TextOf(HeadlessHost host, Node under, string name) => host.Run(() => under.FindInSubtree(name)!.GetComponent<Text>()!.Content);

    /// <summary>Every pawn of the match's seats stands on its square (within a stack's spread) or in its yard spot.</summary>
    private static void BoardShows(HeadlessHost host, ReplayView view)
    {
        host.Run(() =>
        {
            // The expected squares come from the replayed match and the actual ones from the drawn
            // nodes, so the view can't vouch for itself. It runs inside host.Run because it reads
            // the live scene.
            var m = view.Replay!.Match;
            for (var s = 0; s < m.SeatCount; s++)
            {
                // Pawns are kept by board slot while the match counts seats, so the seat is turned
                // into its corner before indexing.
                var slot = MatchSetup.CornerOf(s, m.SeatCount);
                for (var p = 0; p < Match.PawnsPerSeat; p++)
                {
                    var at = view.Pawns[slot][p].LocalPosition;
                    var position = m.Position(s, p);
                    // A negative position means the pawn is still in its yard; from 0 up it
                    // indexes the path that starts from the pawn's own slot.
                    var expected = position < 0 ? BoardGeometry.YardSpot(slot, p) : BoardGeometry.SquarePosition(BoardGeometry.Path(slot)[position]);
                    Assert.True(System.Numerics.Vector2.Distance(at, expected) <= 10f, $"pawn {p} of seat {s} at {at}, its square at {expected} (entry {position})");
                }
            }
        });
    }

    [Fact]
    public void The_list_shows_the_game_and_its_replay_steps_plays_and_is_verified_on_the_board()
    {
        var (host, server, data) = AtTheMenu(seed: 31);
        using var _ = host;
        using var __ = data;

        host.Tap(MyGamesScreen.ButtonName);
        var window = host.Get(MyGamesScreen.WindowName);
        // The list is filled after the window opens, so the test steps frames until a row turns up
        // and gives up after 100.
        Assert.True(host.StepUntil(() => window.FindInSubtree("Game") != null, 100), "no game was listed");
        var row = host.Run(() => window.FindInSubtree("Game")!);
        Assert.Equal(("2026-12-25 01:02", "Classic", "2 seats, 1 bot", "1", "won 80"),
            (TextOf(host, row, "Date"), TextOf(host, row, "Mode"), TextOf(host, row, "Seats"), TextOf(host, row, "Place"), TextOf(host, row, "Coins")));

        host.Tap(row.FindInSubtree("Replay")!);
        Assert.True(host.StepUntil(() => host.World.Find(MyGamesScreen.ReplayName)?.ActiveSelf == true, 100), "the replay never opened");
        var view = host.World.FindComponent<ReplayView>()!;
        Assert.True(view.Verdict!.Verified, view.Verdict.Message);
        Assert.StartsWith("Verified: Classic game, 2 seats, seat 1 a bot", view.VerdictLine!.Content, StringComparison.Ordinal);
        // Opening the list and one replay costs one request each, with the record fetched after
        // the list.
        Assert.Equal(["getGameHistory", "getGameRecord"], server.Calls);
        Assert.Contains("bot", view.SeatLines[1].Content, StringComparison.Ordinal);
        Assert.Contains("you", view.SeatLines[0].Content, StringComparison.Ordinal);
        BoardShows(host, view);

        // Step by step to a board with pawns out, then one back: the board is as it stood.
        var positions = new List<string>();
        // All pawn positions joined into one string, so two board states can be compared exactly,
        // without the tolerance BoardShows allows.
        string Squares() => host.Run(() => string.Join(",", view.Pawns.SelectMany(slot => slot.Select(n => n.LocalPosition.ToString()))));
        Assert.True(host.Run(() => view.Replay!.Record.Events.Count) > 100);
        while (host.Run(() => view.Replay!.Position) < 30)
        {
            // The snapshot is taken before the step, so the last one belongs to position 29, the
            // state that one step back from 30 must restore.
            positions.Add(Squares());
            host.Tap("StepForward");
            BoardShows(host, view);
        }
        host.Tap("StepBack");
        Assert.Equal(29, host.Run(() => view.Replay!.Position));
        Assert.Equal(positions[^1], Squares());
        BoardShows(host, view);

        host.Tap("Speed");
        Assert.Equal("Speed 2x", view.SpeedLabel!.Content);
        host.Tap("Play");
        Assert.Equal("Pause", view.PlayLabel!.Content);
        // Play starts from position 29, so ten events lead to 39 and the range accepts 38 to 40.
        host.StepSeconds(3f);
        // Two events a second at twice the speed of one each 0.6 s: ten in three seconds, give or take a frame.
        Assert.InRange(host.Run(() => view.Replay!.Position), 29 + 9, 29 + 11);
        BoardShows(host, view);

        // Played to the end, the board is the game's last and the places are the record's.
        host.StepSeconds(600f);
        Assert.True(host.Run(() => view.Replay!.AtEnd));
        Assert.False(view.Playing);
        Assert.Equal(view.Replay!.Record.Places, RecordReplay.PlacesOf(view.Replay!.Match));
        BoardShows(host, view);
        Assert.EndsWith("the end", view.EventLine!.Content, StringComparison.Ordinal);

        // The exported file is read back and verified again, which shows that it holds enough to
        // replay the game without the server.
        host.Tap("Export");
        var file = Path.Combine(data.Path, "records", $"game-{GameId}.json");
        var exported = GameRecordFile.Parse(File.ReadAllText(file));
        Assert.True(RecordReplay.Verify(exported).Verified);
        Assert.Equal((GameId, 100), (exported.GameId, exported.Fee));
        Assert.Equal([SeatKind.Person, SeatKind.Bot], exported.Seats.Select(s => s.Kind));
    }

    [Fact]
    public void A_record_whose_fingerprint_is_not_the_one_the_room_showed_at_the_start_is_not_verified()
    {
        var (host, _, data) = AtTheMenu(seed: 31);
        using var _h = host;
        using var _d = data;
        // At the start of this game the room showed this device the fingerprint of another seed.
        host.Run(() => host.World.Preferences.SetString(Core.StaticStrings.SeenSeedHashKey + GameId, RecordReplay.HashOf(32)));

        host.Tap(MyGamesScreen.ButtonName);
        var window = host.Get(MyGamesScreen.WindowName);
        Assert.True(host.StepUntil(() => window.FindInSubtree("Game") != null, 100), "no game was listed");
        host.Tap(host.Run(() => window.FindInSubtree("Game")!.FindInSubtree("Replay")!));
        Assert.True(host.StepUntil(() => host.World.Find(MyGamesScreen.ReplayName)?.ActiveSelf == true, 100), "the replay never opened");

        var view = host.World.FindComponent<ReplayView>()!;
        // The served record is the same one the other test finds verified, so the refusal comes
        // from the fingerprint stored on the device. It had to be stored before the replay was
        // opened.
        Assert.False(view.Verdict!.Verified);
        Assert.StartsWith("Not verified: the record's seed fingerprint", view.VerdictLine!.Content, StringComparison.Ordinal);
    }
}
