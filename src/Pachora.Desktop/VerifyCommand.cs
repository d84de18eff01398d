using Pachora.Rules;

namespace Pachora.Desktop;

/// <summary>
/// "verify FILE": checks an exported game record without the window — the revealed seed against the hash published
/// before the first roll, every roll drawn again from it, every move legal, the places. Exit 0 verified, 1 when
/// something differs (the first difference is named), 2 when the file is not a record.
/// </summary>
public static class VerifyCommand
{
    public const string Usage = "verify FILE";

    // A whole game's record is far smaller; a larger file is not one.
    private const long MaxFileBytes = 8 * 1024 * 1024;

    public static int Run(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }
        var path = args[0];
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Console.Error.WriteLine($"'{path}' is not a file.");
                return 2;
            }
            if (info.Length > MaxFileBytes)
            {
                Console.Error.WriteLine($"'{path}' is not a game record: it is larger than any record.");
                return 2;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot read '{path}': {e.Message}");
            return 2;
        }
        GameRecordFile record;
        try
        {
            record = GameRecordFile.Parse(text);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"'{path}' is not a game record: {e.Message}");
            return 2;
        }
        var verdict = RecordReplay.Verify(record);
        Console.WriteLine((verdict.Verified ? "verified: " : "NOT verified: ") + verdict.Message);
        return verdict.Verified ? 0 : 1;
    }
}
