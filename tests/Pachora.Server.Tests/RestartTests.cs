/*
 * Checks that killing the server process under load leaves the ledger consistent in the database.
 * A separate ServerProcess is started on a test database and a temporary folder, 16 accounts are
 * made, and each runs a loop of paid games and withdrawals until the process is killed. A
 * LiveServer is then started on the same database and folder, and its ledger and balances are
 * checked.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Operator;

namespace Pachora.Server.Tests;

public sealed class RestartTests
{
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task A_server_killed_in_the_middle_of_a_load_restarts_with_every_ledger_consistent(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        using var folder = new TempFolder();
        // The limits are raised far above their use here, because all accounts come from one
        // address and create tournaments without pause; refusals would starve the load.
        string[] args = ["--data", folder.Path, .. database.Args, "--Limits:AuthPerAddressPerMinute=100000", "--Limits:AuthPerAccountPer10Minutes=100000", "--Limits:CodesPerNumberPer10Minutes=1000", "--Limits:CodesPerAddressPer10Minutes=100000", "--Limits:TournamentsPerAccountPerHour=100000", "--Limits:RechargeOrdersPerAccountPerHour=100000"];
        var ct = TestContext.Current.CancellationToken;
        using (var process = await ServerProcess.StartAsync(args))
        using (var http = new HttpClient { BaseAddress = process.Address })
        {
            // Returns the body whatever the status, so a refused call is noticed only when a
            // caller reads a property that the reply lacks.
            async Task<JsonElement> Post(string endpoint, object body, string? token = null)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = JsonContent.Create(body) };
                if (token is not null)
                    request.Headers.Add("authorization", token);
                using var response = await http.SendAsync(request, ct);
                return JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct)).RootElement;
            }
            var players = new List<(string Id, string Token)>();
            for (var i = 0; i < 16; i++)
            {
                // A phone account by a one-time code: the accounts that are paid the welcome bonus.
                var mobile = LiveServer.NewPhoneNumber();
                await Post("sendOtp", new { mobile });
                // The development SMS sender writes its messages to a file in the data folder. The
                // last line naming this number is the newest, and its third word is the code.
                var code = File.ReadAllLines(Path.Combine(folder.Path, Accounts.DevelopmentSmsSender.FileName)).Last(l => l.Contains(mobile, StringComparison.Ordinal)).Split(' ')[2];
                var login = await Post("login", new { mobile, otp = code, username = "P" + i });
                var player = (login.GetProperty("_id").GetString()!, login.GetProperty("token").GetString()!);
                await Post("addBalanceToUser", new { user_id = player.Item1, transaction_type = 1, credit = 20000, debit = 0 }, player.Item2);
                players.Add(player);
            }

            using var stop = new CancellationTokenSource();
            var load = players.Select(p => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // A dead connection, a cut-off body or a reply without tournamentId all
                    // surface as one of the listed exceptions and end this client quietly. Any
                    // other exception reaches Task.WhenAll and fails the test.
                    try
                    {
                        // One round touches several kinds of coin movement: a fee of 50 at the
                        // join, a withdrawal of 10 and the end of the game, so the kill can fall
                        // between or within any of them.
                        var t = await Post("createTournament", new { room_id = "k-" + Guid.NewGuid().ToString("N")[..12], mode = "0", type = "0", noOfPlayers = 2, entryfee = 50, tournamentPrice = 100 }, p.Token);
                        var id = t.GetProperty("tournamentId").GetString();
                        await Post("joinTournament", new { tournamentId = id, userId = p.Id, user_data = new { mode = "0", type = "0" }, entryfee = 50 }, p.Token);
                        await Post("requestForTransaction", new { userId = p.Id, paytm = "9999999999", withdraw = 10, status = "pending" }, p.Token);
                        await Post("tournamentOver", new { amount = 0, tournamentId = id, userId = p.Id, winner = new { amount = 0, status = "win", winner_id = p.Id } }, p.Token);
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
                    {
                        // The server is gone: stop this client.
                        return;
                    }
                }
            }, ct)).ToArray();
            await Task.Delay(1500, ct);
            // The kill must come before the stop signal; the other way round, the clients could
            // finish their rounds and the server would die idle. Waiting for the clients keeps the
            // HttpClient alive until none uses it.
            process.Kill();
            stop.Cancel();
            await Task.WhenAll(load);
        }

        await using var restarted = await LiveServer.StartOnAsync(database, folder.Path);
        var movements = await restarted.WithDbAsync(d => d.Ledger.CountAsync(ct));
        // More than 32 rows, two for each player, guards against a load that ended early and would
        // let the checks below pass on almost no data.
        Assert.True(movements > 16 * 2, "the load moved coins before the kill: " + movements + " ledger rows");
        Assert.Empty(await restarted.WithDbAsync(LedgerCheck.RunAsync));
        Assert.Equal(0, await restarted.WithDbAsync(d => d.Accounts.CountAsync(a => a.Balance < 0, ct)));
    }
}
