/*
 * Asks the C library's clock_gettime for the CPU time this process has used, so the cost of a
 * stretch of code is the difference between two readings.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Bench.Harness;

/// <summary>The process's CPU time (every thread, the software renderer's included), in seconds.</summary>
internal static partial class ProcessCpuClock
{
    private const int ClockProcessCpuTime = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// Order and width must match the native timespec that the call fills in.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }

    public static double Seconds() =>
        ClockGetTime(ClockProcessCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
