/*
 * Checks how ProcessList reads processes by building a small process folder on disk and passing
 * its path to the calls. The Process helper lays out a numbered folder with comm, stat and environ
 * files, as Linux does under /proc, and a test reads it back through All, Others, Of or
 * ChildrenOf. xUnit makes a new instance for each test, so every test starts with an empty
 * temporary folder, which Dispose deletes. The last test leaves the path out and reads the running
 * machine instead.
 */
using System.Globalization;
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

/// <summary>Processes read from a process folder: names, environments, states and parents, and those that ended.</summary>
public sealed class ProcessListTests : IDisposable
{
    private readonly string _proc = Directory.CreateTempSubdirectory("bettascape-proc-").FullName;

    public void Dispose() => Directory.Delete(_proc, recursive: true);

    [Fact]
    public void Only_numbered_folders_are_processes()
    {
        // The stat line starts with 1 yet the id expected is 12, so the id has to come from the
        // folder's name.
        Process(12, "sway", "1 (sway) S 1 12");
        Process(7, "swaybg", "7 (swaybg) S 12 7");
        Directory.CreateDirectory(Path.Combine(_proc, "self"));
        Directory.CreateDirectory(Path.Combine(_proc, "sys"));
        File.WriteAllText(Path.Combine(_proc, "99"), "a file, not a process");
        Assert.Equal([7, 12], ProcessList.All(_proc).Select(p => p.Id).Order());
    }

    [Fact]
    public void A_missing_process_folder_lists_nothing() =>
        Assert.Empty(ProcessList.All(Path.Combine(_proc, "absent")));

    [Fact]
    public void This_process_is_not_among_the_others()
    {
        Process(Environment.ProcessId, "testhost", $"{Environment.ProcessId} (testhost) R 1");
        Process(5, "foot", "5 (foot) S 1");
        Assert.Equal([5], ProcessList.Others(_proc).Select(p => p.Id));
    }

    /// <summary>
    /// The name may itself hold brackets, so the fields start after the last closing one: "5 (a) b)
    /// Z 42 5 5" gives Z and 42, where stopping at the first bracket would take "b)" for the state.
    /// </summary>
    [Theory]
    [InlineData("5 (foot) S 1 5 5", 'S', 1)]
    [InlineData("5 (a) b) Z 42 5 5", 'Z', 42)] // a name holding a bracket and spaces
    [InlineData("5 ((x)) R 3", 'R', 3)]
    public void The_state_and_parent_are_read_after_the_name(string stat, char state, int parent)
    {
        Process(5, "foot", stat);
        Assert.Equal((state, parent), ProcessList.Of(5, _proc).Status());
    }

    [Theory]
    [InlineData("5 (foot) S 1", false)]
    [InlineData("5 (foot) R 1", false)]
    [InlineData("5 (foot) Z 1", true)] // a zombie nothing has reaped
    [InlineData("5 (foot) X 1", true)]
    [InlineData("5 (foot", true)] // cut short
    [InlineData(null, true)] // no longer listed
    public void A_zombie_or_a_vanished_process_has_ended(string? stat, bool ended)
    {
        // With a null stat the folder and its comm are still written, so the answer rests on the
        // stat file and not on the folder being there.
        Process(5, "foot", stat);
        Assert.Equal(ended, ProcessList.Of(5, _proc).Ended());
    }

    [Fact]
    public void Children_are_found_by_their_parent()
    {
        Process(10, "bettascape", "10 (bettascape) S 1");
        Process(11, "bettascape", "11 (bettascape) S 10");
        Process(12, "bettascape", "12 (bettascape) Z 10");
        Process(13, "sh", "13 (sh) S 11");
        // The zombie 12 still counts as a child, while 13 is a grandchild through 11 and is left
        // out.
        Assert.Equal([11, 12], ProcessList.ChildrenOf(10, _proc).Order());
    }

    [Fact]
    public void The_name_and_environment_are_read_and_an_unreadable_one_is_null()
    {
        // Each entry ends with a NUL, so the last one must not yield an empty fourth entry.
        Process(8, "swaybg", "8 (swaybg) S 1", "WAYLAND_DISPLAY=wayland-1\0EMPTY=\0XDG_RUNTIME_DIR=/run/user/1000\0");
        Process(9, "swaybg", "9 (swaybg) S 1", environment: null);
        var readable = ProcessList.Of(8, _proc);
        Assert.Equal("swaybg", readable.Name());
        Assert.Equal(["WAYLAND_DISPLAY=wayland-1", "EMPTY=", "XDG_RUNTIME_DIR=/run/user/1000"], readable.Environment()!);
        Assert.Equal("wayland-1", readable.Variable("WAYLAND_DISPLAY"));
        Assert.Equal("", readable.Variable("EMPTY"));
        // WAYLAND is only the start of a variable's name, so a match on the prefix would wrongly
        // find a value here.
        Assert.Null(readable.Variable("WAYLAND"));
        Assert.Null(ProcessList.Of(9, _proc).Environment());
        Assert.Null(ProcessList.Of(9, _proc).Variable("WAYLAND_DISPLAY"));
        Assert.Null(ProcessList.Of(404, _proc).Name());
    }

    [Fact]
    public void The_machine_lists_this_process_with_its_parent()
    {
        var me = ProcessList.Of(Environment.ProcessId);
        Assert.Contains(ProcessList.All(), p => p.Id == Environment.ProcessId);
        Assert.False(string.IsNullOrEmpty(me.Name()));
        Assert.False(me.Ended());
        Assert.Contains(Environment.ProcessId, ProcessList.ChildrenOf(me.Status()!.Value.Parent));
    }

    /// <summary>
    /// A null stat or environment leaves that file out, while the default "" writes an empty
    /// environ. The newline after the name must be gone again when Name returns it.
    /// </summary>
    private void Process(int pid, string name, string? stat, string? environment = "")
    {
        string dir = Directory.CreateDirectory(Path.Combine(_proc, pid.ToString(CultureInfo.InvariantCulture))).FullName;
        File.WriteAllText(Path.Combine(dir, "comm"), name + "\n");
        if (stat is not null) File.WriteAllText(Path.Combine(dir, "stat"), stat + "\n");
        if (environment is not null) File.WriteAllText(Path.Combine(dir, "environ"), environment);
    }
}
