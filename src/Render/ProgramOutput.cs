/*
 * Starts a child whose standard output feeds a pipe, collects the bytes under a deadline and a
 * size cap, and gives the text back unless the read or the exit status tells of failure. Read
 * checks the arguments and turns a missing native library or function into null. Run owns the
 * pipe, the native argument strings and the child, and releases them in its finally blocks, while
 * ReadAll drains the pipe and reports whether it reached the end. The order matters: spawn, close
 * the parent's write end, read, then wait.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Bettascape.Render;

/// <summary>
/// Runs a small program and reads what it writes, through posix_spawn and a pipe. The framework's
/// Process class reads a child's output through its socket machinery and stays loaded with it
/// (about 3 MiB resident in a drawing process that asks fontconfig for one file name).
/// </summary>
internal static unsafe partial class ProgramOutput
{
    private const int OCloexec = 0x80000;
    private const int OWronly = 1;
    private const short PollIn = 0x1;
    private const int SigKill = 9;
    private const int EIntr = 4;
    private const int MaxOutput = 64 * 1024;

    /// <summary>
    /// What <paramref name="program"/> (looked up on PATH) wrote to its standard output, or null
    /// when it cannot be started, fails, writes more than 64 KiB or takes longer than
    /// <paramref name="timeout"/> (it is killed then). Its standard error is dropped.
    /// </summary>
    public static string? Read(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(arguments);
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Run(program, arguments, timeout);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string? Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        int* pipe = stackalloc int[2];
        // Close-on-exec keeps both pipe ends out of the started program; the copy that adddup2
        // makes as descriptor 1 does not carry the flag, so it survives the exec.
        if (pipe2(pipe, OCloexec) != 0) return null;
        int readEnd = pipe[0], writeEnd = pipe[1];
        // glibc's posix_spawn_file_actions_t is 80 bytes; room to spare.
        byte* actions = stackalloc byte[256];
        // Two extra entries hold the program name in front and the zero that ends the list, so two
        // arguments make four entries. Entries not yet filled are zero, which the freeing loop
        // accepts.
        var argv = new nint[arguments.Count + 2];
        int pid = -1;
        try
        {
            argv[0] = Marshal.StringToCoTaskMemUTF8(program);
            for (int i = 0; i < arguments.Count; i++) argv[i + 1] = Marshal.StringToCoTaskMemUTF8(arguments[i]);
            if (posix_spawn_file_actions_init(actions) != 0) return null;
            try
            {
                if (posix_spawn_file_actions_adddup2(actions, writeEnd, 1) != 0
                    || posix_spawn_file_actions_addopen(actions, 2, "/dev/null", OWronly, 0) != 0) return null;
                fixed (nint* args = argv)
                {
                    if (posix_spawnp(out pid, program, actions, null, args, Environ()) != 0) return null;
                }
            }
            finally
            {
                posix_spawn_file_actions_destroy(actions);
            }
            // As long as this process holds a write end the pipe never reports its end, and
            // ReadAll would run to the deadline. The -1 stops the finally block from closing the
            // same number again.
            close(writeEnd);
            writeEnd = -1;
            var text = ReadAll(readEnd, timeout, out bool complete);
            // After an incomplete read the child may still be running, and the wait below could
            // block without the kill.
            if (!complete) kill(pid, SigKill);
            // The low seven bits hold the ending signal and the next byte the exit code: exit code
            // 1 arrives as 0x100, a SIGKILL as 9, and both give null.
            int status = 0;
            int waited;
            while ((waited = waitpid(pid, &status, 0)) < 0 && Marshal.GetLastPInvokeError() == EIntr) { }
            // A reaped process number can be reused, so the finally block must not signal it.
            pid = -1;
            // Exited (not signalled) with status 0; a child reaped by someone else counts by its output.
            return complete && (waited < 0 || ((status & 0x7f) == 0 && (status >> 8 & 0xff) == 0)) ? text : null;
        }
        finally
        {
            // Covers an exception between the spawn and the wait, which would otherwise leave the
            // child unreaped.
            if (pid > 0)
            {
                kill(pid, SigKill);
                int status = 0;
                waitpid(pid, &status, 0);
            }
            foreach (var a in argv) Marshal.FreeCoTaskMem(a);
            close(readEnd);
            if (writeEnd >= 0) close(writeEnd);
        }
    }

    private static string ReadAll(int fd, TimeSpan timeout, out bool complete)
    {
        // A zero or negative timeout, Timeout.InfiniteTimeSpan included, has already expired at
        // the first check.
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var bytes = new List<byte>();
        byte* buffer = stackalloc byte[4096];
        var poll = new PollFd { Fd = fd, Events = PollIn };
        while (true)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0) break;
            int ready = Poll(&poll, 1, (int)Math.Min(left, int.MaxValue));
            if (ready < 0 && Marshal.GetLastPInvokeError() != EIntr) break;
            // Nothing to read yet, or a signal interrupted the poll: the loop goes round with only
            // the time that is left.
            if (ready <= 0) continue;
            nint n = read(fd, buffer, 4096);
            if (n == 0)
            {
                complete = true;
                // Decoded in one go, because a multi-byte character may be split between two
                // reads.
                return Encoding.UTF8.GetString(bytes.ToArray());
            }
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == EIntr) continue;
                break;
            }
            // Checked before appending: 61440 bytes plus 4096 is exactly 65536 and still fits, one
            // byte more gives up.
            if (bytes.Count + n > MaxOutput) break;
            bytes.AddRange(new ReadOnlySpan<byte>(buffer, (int)n));
        }
        complete = false;
        return "";
    }

    /// <summary>
    /// The export is the address of the variable, so one dereference yields the array itself. A
    /// failed lookup throws an exception that Read turns into null.
    /// </summary>
    private static nint* Environ() => *(nint**)NativeLibrary.GetExport(NativeLibrary.Load("libc.so.6"), "environ");

    /// <summary>
    /// Field order and sizes must match the native pollfd, since poll writes Revents in place.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int pipe2(int* fds, int flags);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_init(byte* actions);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_destroy(byte* actions);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_adddup2(byte* actions, int fd, int newFd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn_file_actions_addopen(byte* actions, int fd, string path, int flags, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawnp(out int pid, string file, byte* actions, void* attributes, nint* argv, nint* envp);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int waitpid(int pid, int* status, int options);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
