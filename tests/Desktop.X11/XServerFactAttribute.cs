using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>
/// A fact that needs Xvfb, openbox and xprop (and any further tools named); skipped where one is
/// missing or where no X server with openbox can be started at all.
/// </summary>
public sealed class XServerFactAttribute : FactAttribute
{
    // One trial start per test run, the first time a test asks.
    private static readonly Lazy<string?> StartProblem = new(() =>
    {
        try
        {
            using var session = XvfbSession.Start(320, 200);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return $"no X server with openbox could be started here: {e.Message}";
        }
    });

    public XServerFactAttribute(params string[] moreTools)
    {
        if (Problem(moreTools) is { } problem) Skip = problem;
    }

    /// <summary>Why an X server test with these tools cannot run here; null when it can.</summary>
    public static string? Problem(IEnumerable<string> moreTools)
    {
        if (!OperatingSystem.IsLinux()) return "X11 tests run on Linux only.";
        if (ToolPath.Find("Xvfb") is null) return "Xvfb is not installed (apt-get install xvfb).";
        if (ToolPath.Find("openbox") is null) return "openbox is not installed (apt-get install openbox).";
        if (ToolPath.Find("xprop") is null) return "xprop is not installed (apt-get install x11-utils).";
        if (moreTools.FirstOrDefault(t => ToolPath.Find(t) is null) is { } missing) return $"{missing} is not installed.";
        return StartProblem.Value;
    }

    /// <summary>The test makes files owned by another user, which only root can.</summary>
    public bool AsRoot
    {
        get => Skip is null && Environment.UserName == "root";
        set
        {
            if (value && Environment.UserName != "root") Skip ??= "files owned by another user can be made only as root.";
        }
    }
}
