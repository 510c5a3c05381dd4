namespace PatrolCity.Bench;

/// <summary>The calling thread's own processor time (Linux), so a long frame tells its work from waiting for a processor.</summary>
internal static class ThreadCpu
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    public static double Milliseconds() => OperatingSystem.IsLinux() && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
