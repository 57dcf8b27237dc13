/*
 * Lets WaylandConnection.Pump wait for input on the display's file descriptor, with a timeout,
 * through libc's poll.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland.Native;

internal static partial class Poll
{
    public const short In = 0x001;

    /// <summary>
    /// Field order and sizes must match C's struct pollfd.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    public static partial int poll(ref PollFd fds, nuint count, int timeoutMs);
}
