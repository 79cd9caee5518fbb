using System.Runtime.InteropServices;

namespace Plataforma;

/// <summary>
/// CPU time the calling thread has used, in milliseconds: on Linux the thread's own clock, so
/// time spent waiting (on the GL thread, on the display) does not count; elsewhere wall time.
/// </summary>
public static partial class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGettime(int clock, out Timespec t);

    const int ThreadCpuTime = 3;

    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGettime(ThreadCpuTime, out var t) == 0)
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
