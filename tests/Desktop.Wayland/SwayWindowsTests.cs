using System.Text.Json;
using Bettascape.Desktop.Wayland;
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>What sway's window tree says covers an output.</summary>
public sealed class SwayWindowsTests
{
    // An output of 1280x720 with a bar of 20 at the top; the windows of its shown workspace "1".
    private static string Tree(string windows, string otherWorkspace = "[]") => $$"""
        { "type": "root", "rect": { "x": 0, "y": 0, "width": 2560, "height": 720 }, "nodes": [
          { "type": "output", "name": "__i3", "rect": { "x": 0, "y": 0, "width": 1280, "height": 720 }, "nodes": [] },
          { "type": "output", "name": "HEADLESS-1", "current_workspace": "1", "rect": { "x": 0, "y": 0, "width": 1280, "height": 720 }, "nodes": [
            { "type": "workspace", "name": "1", "rect": { "x": 0, "y": 20, "width": 1280, "height": 700 }, "nodes": {{windows}}, "floating_nodes": [] },
            { "type": "workspace", "name": "2", "rect": { "x": 0, "y": 20, "width": 1280, "height": 700 }, "nodes": {{otherWorkspace}}, "floating_nodes": [] } ] } ] }
        """;

    private static string View(int x, int y, int w, int h, bool visible = true) =>
        $$"""{ "type": "con", "visible": {{(visible ? "true" : "false")}}, "rect": { "x": {{x}}, "y": {{y}}, "width": {{w}}, "height": {{h}} }, "nodes": [] }""";

    public static TheoryData<string, bool, bool> Trees => new()
    {
        // No window.
        { Tree("[]"), false, false },
        // One tiled window over the workspace: the bar is left, so only "maximised" counts it.
        { Tree($"[{View(0, 20, 1280, 700)}]"), false, true },
        // Full screen: the whole output.
        { Tree($"[{View(0, 0, 1280, 720)}]"), true, true },
        // Two side by side, in a split container.
        { Tree($$"""[{ "type": "con", "rect": { "x": 0, "y": 20, "width": 1280, "height": 700 }, "nodes": [{{View(0, 20, 640, 700)}}, {{View(640, 20, 640, 700)}}] }]"""), false, true },
        // Half of it.
        { Tree($"[{View(0, 20, 640, 700)}]"), false, false },
        // A window of a tab that does not show.
        { Tree($"[{View(0, 20, 1280, 700, visible: false)}]"), false, false },
        // Windows on another workspace.
        { Tree("[]", $"[{View(0, 0, 1280, 720)}]"), false, false },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Windows_shown_on_the_output_cover_it_or_its_work_area_together(string json, bool output, bool workArea)
    {
        using var doc = JsonDocument.Parse(json);
        var layout = SwayWindows.Layout(doc.RootElement, "HEADLESS-1");
        Assert.NotNull(layout);
        Assert.Equal(new LayoutRect(0, 20, 1280, 700), layout.WorkArea);
        Assert.Equal((output, workArea), WaylandCoverWatch.CoveredBy(layout));
    }

    [Fact]
    public void An_output_sway_does_not_have_gives_no_layout()
    {
        using var doc = JsonDocument.Parse(Tree("[]"));
        Assert.Null(SwayWindows.Layout(doc.RootElement, "DP-3"));
    }

    [Fact]
    public void Without_a_socket_there_is_no_sway_to_ask()
    {
        string empty = Directory.CreateTempSubdirectory("bettascape-run-").FullName;
        try
        {
            var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = empty };
            Assert.Null(SwayWindows.FindSocket(k => env.GetValueOrDefault(k)));
            // A socket file left by a sway that has ended is passed over.
            File.WriteAllText(Path.Combine(empty, "sway-ipc.1000.999999999.sock"), "");
            Assert.Null(SwayWindows.TryConnect(out string problem, k => env.GetValueOrDefault(k)));
            Assert.Contains("SWAYSOCK", problem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
