/*
 * Runs one operator command against the server's database and returns its exit code: 0 for
 * success, 1 for a refused or failed command, 2 for wrong usage. RunAsync builds the server's app
 * from the same arguments, migrates the database, and hands over to RunOneAsync, which checks the
 * options and calls the service that does the work. Afterwards it passes on which balances moved,
 * so that a running server does not keep old ones.
 */
using Microsoft.EntityFrameworkCore;
using Pachora.Server.Accounts;
using Pachora.Server.Hosting;
using Pachora.Server.Storage;
using Pachora.Server.Wallet;

namespace Pachora.Server.Operator;

/// <summary>
/// The operator's commands. Each takes the server's own --data and --db options and works on the same
/// database as the server.
/// </summary>
public static class OperatorCommands
{
    /// <summary>
    /// RunOneAsync prints this list when it meets an unknown command. A new command needs both an
    /// entry here and a case in its switch.
    /// </summary>
    public static readonly string[] Names = ["add-user", "add-announcement", "mark-withdrawal", "list-withdrawals", "check-ledger"];

    public static async Task<int> RunAsync(string command, string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        var options = ParseOptions(args);
        // Logging is switched off so that the server's log lines do not mix with the command's own
        // output.
        await using var app = ServerApp.Build(args, b => b.Logging.ClearProviders());
        await StorageSetup.MigrateAsync(app.Services);
        // A running server keeps the balances it read: it hears from here which ones a command moved.
        var balances = app.Services.GetRequiredService<BalanceCache>();
        // Has to be set before the command runs, so that the balances it moves are noted.
        balances.TellOthers = true;
        try
        {
            return await RunOneAsync(command, options, app, input, output, error);
        }
        finally
        {
            // Stands in a finally block so that balances moved before an exception are still
            // passed on.
            await balances.TellAsync();
        }
    }

    private static async Task<int> RunOneAsync(string command, Dictionary<string, string> options, WebApplication app, TextReader input, TextWriter output, TextWriter error)
    {
        await using var scope = app.Services.CreateAsyncScope();
        var services = scope.ServiceProvider;
        switch (command)
        {
            case "add-user":
            {
                if (!options.TryGetValue("mobile", out var mobile) || !Validation.IsAccountKey(mobile) || !options.TryGetValue("name", out var name) || !Validation.IsName(name))
                    return Usage(error, "add-user --mobile NUMBER --name NAME [--data DIR] [--db CONNECTION]  (the password is read from standard input)");
                // The result is null when the input has ended, so the password check has to come
                // before the password is used below.
                var password = input.ReadLine();
                if (!Validation.IsPassword(password))
                {
                    error.WriteLine("The password (one line on standard input) needs 8 to 128 characters.");
                    return 1;
                }
                // Passing IsAccountKey is not enough: the number must also convert to E.164 form,
                // and null means that it does not.
                if (services.GetRequiredService<Phones>().ToE164(mobile) is null)
                {
                    error.WriteLine("Not a phone number: give it with its country code, or as a number of the default region (Phones:DefaultRegion).");
                    return 1;
                }
                var id = await services.GetRequiredService<AccountService>().AddPhoneUserAsync(mobile, name.Trim(), password!);
                if (id is null)
                {
                    error.WriteLine("An account with this number exists already.");
                    return 1;
                }
                output.WriteLine("Added user " + id);
                return 0;
            }
            case "add-announcement":
            {
                // The upper limit matches the Subject column, whose length SQLite does not
                // enforce. The message must be given but has no limit.
                if (!options.TryGetValue("subject", out var subject) || !options.TryGetValue("message", out var message) || subject.Length is 0 or > 256)
                    return Usage(error, "add-announcement --subject TEXT --message TEXT [--type Announcement] [--data DIR] [--db CONNECTION]");
                var type = options.GetValueOrDefault("type", "Announcement");
                var id = await services.GetRequiredService<AnnouncementService>().AddAsync(subject, message, type);
                output.WriteLine("Added announcement " + id);
                return 0;
            }
            case "mark-withdrawal":
            {
                // The status is matched exactly, so "Paid" gets the usage text. This also makes
                // the comparison below sound: what is not "paid" there can only be "rejected".
                if (!options.TryGetValue("id", out var id) || !options.TryGetValue("status", out var status) || status is not ("paid" or "rejected"))
                    return Usage(error, "mark-withdrawal --id ID --status paid|rejected [--data DIR] [--db CONNECTION]");
                // A null result means the withdrawal was settled; otherwise the result is the text
                // to show the operator.
                var problem = await services.GetRequiredService<WalletService>().SettleWithdrawalAsync(id, status == "paid");
                if (problem is not null)
                {
                    error.WriteLine(problem);
                    return 1;
                }
                output.WriteLine("Withdrawal " + id + " is " + status + (status == "rejected" ? "; the held coins are back in the wallet." : "."));
                return 0;
            }
            case "list-withdrawals":
            {
                // The status is not checked against a list here: an unknown one matches no rows,
                // prints nothing and still returns 0.
                var status = options.GetValueOrDefault("status", "pending");
                var db = services.GetRequiredService<ServerDb>();
                var rows = await db.Withdrawals.AsNoTracking().Where(w => w.Status == status).OrderBy(w => w.CreatedAt).ToListAsync();
                foreach (var w in rows)
                {
                    // The payout details are the player's own text: printed escaped.
                    var to = w.Paytm is null
                        ? "bank " + OperatorText.Escape(w.BankName) + " " + OperatorText.Escape(w.AccountNumber) + " " + OperatorText.Escape(w.Ifsc)
                        : "paytm " + OperatorText.Escape(w.Paytm);
                    output.WriteLine(FormattableString.Invariant($"{w.Id}\t{w.CreatedAt:yyyy-MM-ddTHH:mm:ssZ}\t{w.AccountId}\t{w.Amount}\t{to}"));
                }
                return 0;
            }
            case "check-ledger":
            {
                var problems = await LedgerCheck.RunAsync(services.GetRequiredService<ServerDb>());
                foreach (var p in problems)
                    output.WriteLine(p);
                // The house balance needs a fresh ServerDb. On SQLite the check hands its context
                // a transaction that is disposed when it returns, so that context should not be
                // used for more queries. This sum is read after the check's snapshot and does not
                // affect the exit code.
                await using (var house = app.Services.CreateAsyncScope())
                    output.WriteLine(FormattableString.Invariant($"House balance: {await LedgerCheck.HouseBalanceAsync(house.ServiceProvider.GetRequiredService<ServerDb>())}."));
                output.WriteLine(problems.Count == 0 ? "Ledger consistent." : problems.Count + " problems.");
                return problems.Count == 0 ? 0 : 1;
            }
            default:
                return Usage(error, "commands: " + string.Join(", ", Names));
        }
    }

    /// <summary>The command's own "--name value" pairs.</summary>
    internal static Dictionary<string, string> ParseOptions(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Both forms are read, so "--id W1 --status=paid" gives id W1 and status paid. Without
        // "=", the next argument is taken as the value whatever it looks like, and an option at
        // the very end with no value is ignored. If a name is repeated, in any letter case, the
        // last value wins.
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                continue;
            var name = args[i][2..];
            var eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
                options[name[..eq]] = name[(eq + 1)..];
            else if (i + 1 < args.Length)
                options[name] = args[++i];
        }
        return options;
    }

    private static int Usage(TextWriter error, string usage)
    {
        error.WriteLine("usage: " + usage);
        return 2;
    }
}
