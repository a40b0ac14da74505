using System.Runtime.InteropServices;

namespace Brumlo.Bench;

/// <summary>
/// The calling thread's own CPU time and how often the system took the processor from it, so a
/// frame that was slow because the shared machine ran someone else can be told from a frame that
/// was slow because of its own work (Linux; zero elsewhere).
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec, Nsec; }

    [StructLayout(LayoutKind.Sequential)]
    struct Rusage
    {
        public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
        public long Maxrss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")] static extern int ClockGetTime(int clock, out Timespec t);
    [DllImport("libc", EntryPoint = "getrusage")] static extern int GetRusage(int who, out Rusage u);

    const int ThreadCpuClock = 3, RusageThread = 1;
    static readonly bool linux = OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU this thread has used.</summary>
    public static double CpuMs()
    {
        if (!linux || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Sec * 1000.0 + t.Nsec / 1e6;
    }

    /// <summary>Times this thread was made to give up the processor while it could still run.</summary>
    public static long Preemptions()
    {
        if (!linux || GetRusage(RusageThread, out var u) != 0) return 0;
        return u.Nivcsw;
    }
}
