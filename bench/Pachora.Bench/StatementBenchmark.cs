/*
 * Measures statement requests against a real server started in this process on a loopback port.
 * Setup migrates a fresh database, starts the app, creates and logs in a guest over HTTP, then
 * writes the ledger rows straight through ServerDb and checks that the month comes back whole.
 * Both benchmarks go through StatementAsync with the shared client, whose default header carries
 * the login token. Cleanup takes it all down and deletes the folder.
 */
using System.Net.Http.Json;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Bench;

/// <summary>
/// The statement as the game server answers it over HTTP: one account with 10,000 ledger rows in March 2026 on
/// SQLite, asked for the whole month and for one day of it, the reply read to its end.
/// </summary>
[MemoryDiagnoser]
public class StatementBenchmark
{
    public const int Rows = 10_000;

    private string folder = null!;
    private WebApplication app = null!;
    private HttpClient http = null!;
    private string userId = null!;
    private string token = null!;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        // A new folder for each setup, so no rows from an earlier run can change the count checked
        // below.
        folder = Path.Combine(Path.GetTempPath(), "pachora-statement-" + Guid.NewGuid().ToString("N"));
        var port = Environment.GetEnvironmentVariable("PACHORA_BENCH_PORT") ?? "18210";
        app = ServerApp.Build(["--urls", "http://127.0.0.1:" + port, "--data", folder], b => b.Logging.ClearProviders());
        // The tables must exist before the first request, as createUser writes to them.
        await StorageSetup.MigrateAsync(app.Services);
        await app.StartAsync();
        http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port + "/") };

        var mobile = "device-" + Guid.NewGuid().ToString("N");
        var secret = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        (await http.PostAsJsonAsync("createUser", new Dictionary<string, object>
        {
            ["username"] = "Bench", ["mobile"] = mobile, ["role"] = "user", ["AvatarIndex"] = "0", ["login"] = 0,
            ["status"] = "true", ["LoggedType"] = "guest", ["deviceSecret"] = secret,
        })).EnsureSuccessStatusCode();
        var login = await (await http.PostAsJsonAsync("login", new { mobile, deviceSecret = secret })).Content.ReadFromJsonAsync<Dictionary<string, System.Text.Json.JsonElement>>();
        userId = login!["_id"].GetString()!;
        token = login["token"].GetString()!;
        // The token is sent bare, without a scheme, so the header is added without format
        // validation.
        http.DefaultRequestHeaders.TryAddWithoutValidation("authorization", token);

        // 10,000 rows over the 31 days of March, games and payments mixed, each with its balance after.
        using (var scope = app.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
            // Rows are 267.84 seconds apart (31 days over 10,000), so the last falls a few minutes
            // before the month ends and a single day holds about 322.
            var start = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
            var balance = 0;
            for (var i = 0; i < Rows; i++)
            {
                // Every third row credits 500 and the other two debit 200 each, so the balance
                // runs 500, 300, 100, 600 and gains 100 per three rows. It never reaches the floor
                // of zero.
                var credit = i % 3 == 0 ? 500 : 0;
                var debit = credit == 0 ? 200 : 0;
                balance = Math.Max(0, balance + credit - debit);
                db.Ledger.Add(new LedgerEntry
                {
                    AccountId = userId,
                    Kind = credit > 0 ? LedgerKinds.Prize : LedgerKinds.EntryFee,
                    Reference = "bench",
                    IdempotencyKey = "bench:" + i,
                    Credit = credit,
                    Debit = debit,
                    BalanceAfter = balance,
                    TransactionType = i % 10 == 0 ? LedgerKinds.PaymentType : LedgerKinds.GameType,
                    CreatedAt = start.AddSeconds(i * (31.0 * 86400 / Rows)),
                });
            }
            await db.SaveChangesAsync();
        }
        var month = await MonthAsync();
        // Counts opening braces instead of parsing, which works only while the reply has one per
        // row and none around the list.
        if (month.Count(c => c == '{') != Rows)
            throw new InvalidOperationException("The month's statement does not hold every row.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Pooled connections keep the database file open after the app has stopped, which can make
        // the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public Task<string> Month() => MonthAsync();

    [Benchmark]
    public Task<string> OneDay() => StatementAsync("2026-03-15", "2026-03-15");

    /// <summary>
    /// The end date has to be inclusive for the check in setup to pass, since rows fall on the 31st
    /// as well.
    /// </summary>
    private Task<string> MonthAsync() => StatementAsync("2026-03-01", "2026-03-31");

    private async Task<string> StatementAsync(string from, string to)
    {
        using var content = new StringContent($$"""{"user_id":"{{userId}}","from":"{{from}}","to":"{{to}}"}""", Encoding.UTF8, "application/json");
        using var response = await http.PostAsync("getUserTransaction", content);
        // A failed request throws here, so an error reply is never timed as a quick statement.
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}
