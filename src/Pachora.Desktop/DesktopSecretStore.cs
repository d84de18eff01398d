using Pachora.Engine;
using Pachora.Game.Platform;

namespace Pachora.Desktop;

/// <summary>Chooses where the device's secrets live: the desktop's secret service, else a file only its owner can read.</summary>
internal static class DesktopSecretStore
{
    public static ISecureStorage Open(string folder, DebugLog log, Func<string, string?> environment)
    {
        if (SecretToolStorage.TryOpen(SecretToolStorage.FindOnPath(environment), folder, log) is { } service)
        {
            log.Info("The device's secrets are kept in the desktop's secret service.");
            return service;
        }
        var file = new FileSecureStorage(folder, log);
        log.Warning($"No desktop secret service was found ({SecretToolStorage.ToolName}); the device's secrets are kept in {file.FilePath}, readable by you alone.");
        return file;
    }
}
