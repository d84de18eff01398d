using System.Globalization;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>Writes one-time codes to "sms-outbox.txt" in the data folder, readable by its owner only, instead of sending them.</summary>
public sealed class DevelopmentSmsSender(string dataFolder, TimeProvider time) : ISmsSender
{
    public const string FileName = "sms-outbox.txt";

    private readonly Lock _lock = new();

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public Task SendCodeAsync(string mobile, string code)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{time.GetUtcNow():yyyy-MM-ddTHH:mm:ssZ} {mobile} {code}{Environment.NewLine}");
        lock (_lock)
        {
            if (!File.Exists(FilePath))
                PrivateFile.CreateNew(FilePath).Dispose();
            File.AppendAllText(FilePath, line);
        }
        return Task.CompletedTask;
    }
}
