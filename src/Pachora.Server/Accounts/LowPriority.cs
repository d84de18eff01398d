using System.Runtime.InteropServices;

namespace Pachora.Server.Accounts;

/// <summary>Lowers the scheduling priority of the calling thread alone (Linux: its nice value).</summary>
internal static class LowPriority
{
    private const int PrioProcess = 0;

    /// <summary>True when the thread now runs at <paramref name="nice"/>; false where the system has no per-thread nice.</summary>
    public static bool ApplyToCurrentThread(int nice)
    {
        if (!OperatingSystem.IsLinux() || nice <= 0)
            return false;
        try
        {
            // On Linux a thread id names the thread alone to setpriority.
            return SetPriority(PrioProcess, GetTid(), nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Plain imports of blittable integers: nothing to marshal.
    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int prio);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
