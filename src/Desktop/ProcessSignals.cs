using System.Runtime.InteropServices;

namespace Bettascape.Desktop;

/// <summary>Sends a polite termination request to a child process (the runtime only offers a hard kill), and ties a child's life to its parent's.</summary>
public static partial class ProcessSignals
{
    private const int SigTerm = 15;
    private const int PrSetParentDeathSignal = 1;

    /// <summary>Asks the process to end; false if it is already gone.</summary>
    public static bool Terminate(int processId) => OperatingSystem.IsWindows() ? false : Kill(processId, SigTerm) == 0;

    /// <summary>
    /// Has the kernel send this process SIGTERM when its parent ends, however it ends; false when
    /// the parent is already not <paramref name="parentId"/> (it ended before the request took hold)
    /// or the system offers no such request.
    /// </summary>
    public static bool EndWithParent(int parentId)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Prctl(PrSetParentDeathSignal, SigTerm, 0, 0, 0) != 0) return false;
        // Asked after the fork: a parent that died in between has already handed us to another.
        return GetParentId() == parentId;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int processId, int signal);

    [LibraryImport("libc", EntryPoint = "prctl", SetLastError = true)]
    private static partial int Prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int GetParentId();
}
