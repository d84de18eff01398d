using System.Runtime.InteropServices;

namespace Pachora.Server.Accounts;

/// <summary>Lowers the scheduling priority of the calling thread alone (Linux: its scheduling class or its nice value).</summary>
internal static class LowPriority
{
    private const int PrioProcess = 0;
    private const int SchedIdle = 5;

    /// <summary>
    /// Puts the thread in the idle class when <paramref name="idle"/> is set, else at <paramref name="nice"/>; true when
    /// one of them took. A nice thread keeps a core until the scheduler's next slice even when a request thread wakes
    /// for it, and the balance poll lost a third of its rate to one such hashing thread; an idle-class thread gives the
    /// core up at once.
    /// </summary>
    public static bool ApplyToCurrentThread(int nice, bool idle = false)
    {
        if (!OperatingSystem.IsLinux() || (nice <= 0 && !idle))
            return false;
        try
        {
            // On Linux a thread id names the thread alone to both calls.
            var tid = GetTid();
            if (idle)
            {
                var param = 0;
                if (SetScheduler(tid, SchedIdle, ref param) == 0)
                    return true;
            }
            return nice > 0 && SetPriority(PrioProcess, tid, nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // struct sched_param holds one int, the static priority, which the idle class wants at 0.
    [DllImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static extern int SetScheduler(int pid, int policy, ref int param);

    // Plain imports of blittable integers: nothing to marshal.
    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int prio);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
