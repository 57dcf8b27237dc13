using System.Runtime.InteropServices;

namespace Bettascape.Desktop.X11;

/// <summary>Sends a polite termination request to a child process (the runtime only offers a hard kill).</summary>
public static partial class ProcessSignals
{
    private const int SigTerm = 15;

    /// <summary>Asks the process to end; false if it is already gone.</summary>
    public static bool Terminate(int processId) => OperatingSystem.IsWindows() ? false : Kill(processId, SigTerm) == 0;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int processId, int signal);
}
