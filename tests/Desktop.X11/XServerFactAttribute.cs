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
        if (!OperatingSystem.IsLinux()) Skip = "X11 tests run on Linux only.";
        else if (ToolPath.Find("Xvfb") is null) Skip = "Xvfb is not installed (apt-get install xvfb).";
        else if (ToolPath.Find("openbox") is null) Skip = "openbox is not installed (apt-get install openbox).";
        else if (ToolPath.Find("xprop") is null) Skip = "xprop is not installed (apt-get install x11-utils).";
        else if (moreTools.FirstOrDefault(t => ToolPath.Find(t) is null) is { } missing) Skip = $"{missing} is not installed.";
        else if (StartProblem.Value is { } problem) Skip = problem;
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
