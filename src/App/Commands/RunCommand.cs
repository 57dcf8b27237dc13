using System.CommandLine;
using System.Runtime.InteropServices;
using Bettascape.Engine.Sensors;
using Bettascape.App.Hosting;
using Bettascape.Host.Preferences;
using Bettascape.Host.Text;
using Bettascape.Render;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape` itself: opens the aquarium in a window with the user's stored settings and runs
/// it until the window closes (or for a fixed number of frames, for a screenshot).
/// </summary>
public static class RunCommand
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 2;

    public static Option<string?> SizeOption { get; } = new("--size")
    {
        Description = "Window size in pixels, WIDTHxHEIGHT (default 1280x720).",
        HelpName = "WxH",
    };

    public static Option<bool> FullScreenOption { get; } = new("--fullscreen")
    {
        Description = "Start full screen (a borderless window over the whole monitor). F11 toggles it at any time.",
    };

    public static Option<FileInfo?> PrefsOption { get; } = NewPrefsOption();

    public static Option<string> SensorOption { get; } = new("--sensor")
    {
        Description = "Where the tilt camera's motion comes from: auto (an IIO accelerometer if present, else the mouse), pointer (the mouse), iio, or none.",
        HelpName = "auto|pointer|iio|none",
        DefaultValueFactory = _ => "auto",
    };

    public static Option<bool> ShowFpsOption { get; } = new("--show-fps")
    {
        Description = "Show the frame time and rate in the top-left corner (F3 toggles it).",
    };

    public static Option<int?> FramesOption { get; } = new("--frames")
    {
        Description = "Draw N frames, then exit (with --screenshot: save the last one).",
        HelpName = "N",
        CustomParser = r => CommandLineErrors.WholeNumber(r, 1),
    };

    public static Option<FileInfo?> ScreenshotOption { get; } = new("--screenshot")
    {
        Description = "With --frames N: save the last frame as a PNG of the window's size to FILE (ending in .png).",
        HelpName = "FILE",
        CustomParser = CommandLineErrors.FilePath,
    };

    static RunCommand()
    {
        SensorOption.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text is not null && !SensorNames.Contains(text, StringComparer.Ordinal)) CommandLineErrors.Refuse(r, text);
        });
        SensorOption.CompletionSources.Add(SensorNames);
        SizeOption.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text is not null && !SizeArgument.TryParse(text, out _, out var error)) r.AddError($"--size: {error}");
        });
    }

    private static readonly string[] SensorNames = ["auto", "pointer", "iio", "none"];

    private static string SensorName(SensorSource source) => source switch
    {
        SensorSource.Pointer => "pointer",
        SensorSource.Iio => "iio",
        SensorSource.None => "none",
        _ => "auto",
    };

    /// <summary>A --prefs option for a command that opens the window; its help names the real default file.</summary>
    public static Option<FileInfo?> NewPrefsOption() => new("--prefs")
    {
        Description = $"Use this settings file instead of {PreferenceStore.DefaultPath()}.",
        HelpName = "FILE",
        CustomParser = CommandLineErrors.FilePath,
    };

    /// <summary>Adds the run options to the root command, with their checks.</summary>
    public static void AddOptions(Command root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(SizeOption);
        root.Options.Add(FullScreenOption);
        root.Options.Add(PrefsOption);
        root.Options.Add(SensorOption);
        root.Options.Add(ShowFpsOption);
        root.Options.Add(FramesOption);
        root.Options.Add(ScreenshotOption);
        root.Validators.Add(r =>
        {
            // Only whether they were given: a value that did not parse has its own error.
            if (r.GetResult(ScreenshotOption) is not null && r.GetResult(FramesOption) is null)
                r.AddError("--screenshot needs --frames N: the number of frames to draw before the picture is taken.");
        });
    }

    /// <summary>The options as given on the command line.</summary>
    public static RunOptions Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        (int, int)? size = null;
        if (result.GetValue(SizeOption) is { } text && SizeArgument.TryParse(text, out var s, out _)) size = s;
        return new RunOptions
        {
            Size = size,
            FullScreen = result.GetValue(FullScreenOption),
            PrefsPath = result.GetValue(PrefsOption)?.FullName,
            Sensor = SensorProviders.Parse(result.GetValue(SensorOption) ?? "auto"),
            ShowFps = result.GetValue(ShowFpsOption),
            Frames = result.GetValue(FramesOption) ?? 0,
            ScreenshotPath = result.GetValue(ScreenshotOption)?.FullName,
            ScreenshotShown = result.GetResult(ScreenshotOption)?.Tokens is [var shot] ? shot.Value : null,
        };
    }

    /// <summary>The run options that give <paramref name="options"/> again (for a process started with the same run).</summary>
    public static IReadOnlyList<string> Arguments(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var arguments = new List<string>();
        if (options.Size is { } size) arguments.AddRange([SizeOption.Name, $"{size.Width}x{size.Height}"]);
        if (options.FullScreen) arguments.Add(FullScreenOption.Name);
        if (options.PrefsPath is { } prefs) arguments.AddRange([PrefsOption.Name, prefs]);
        if (options.Sensor != SensorSource.Auto) arguments.AddRange([SensorOption.Name, SensorName(options.Sensor)]);
        if (options.ShowFps) arguments.Add(ShowFpsOption.Name);
        if (options.Frames > 0) arguments.AddRange([FramesOption.Name, options.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // As written: a child reports it as the user wrote it, and runs in the same folder.
        if (options.ScreenshotPath is { } shot) arguments.AddRange([ScreenshotOption.Name, options.ScreenshotShown ?? shot]);
        return arguments;
    }

    /// <summary>What is wrong with the files the run would use, found before any window opens; null when nothing is.</summary>
    public static string? CheckPaths(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.PrefsPath is { } prefs && PrefsPathCheck.Problem(prefs) is { } prefsProblem) return prefsProblem;
        if (options.ScreenshotPath is { } shot && ScreenshotTarget.Problem(options.ScreenshotShown ?? shot) is { } shotProblem) return shotProblem;
        return null;
    }

    /// <summary>Runs the wallpaper in a window; returns the process exit code.</summary>
    public static int Run(RunOptions options, TextWriter error, TextWriter? output = null) => Run(options, null, error, output);

    /// <summary>Runs the wallpaper in a window shaped and joined by <paramref name="integration"/> (the desktop background) when given.</summary>
    public static int Run(RunOptions options, IWindowIntegration? integration, TextWriter error, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        output ??= Console.Out;
        if (CheckPaths(options) is { } pathProblem)
        {
            error.WriteLine($"bettascape: {pathProblem}");
            return 1;
        }
        // The desktop mode sizes its window to the monitor itself.
        var askedSize = integration is null ? options.Size : null;
        // A run of N frames (a picture) may be larger than the monitor: it is read back, not watched.
        var monitors = options.Frames > 0 ? null : WindowSizeLimit.X11Monitors();
        if (askedSize is { } asked && WindowSizeLimit.BeforeOpening(asked, monitors) is { } sizeProblem)
        {
            error.WriteLine($"bettascape: {sizeProblem}");
            return 1;
        }

        // A signal while the run is still being built ends it as soon as the loop starts.
        RenderWindow? window = null;
        bool stop = false;
        void Close(PosixSignalContext c)
        {
            c.Cancel = true;
            Volatile.Write(ref stop, true);
            Volatile.Read(ref window)?.RequestClose();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
        RunSession session;
        try
        {
            session = RunSession.Open(options, integration,
                opened => askedSize is { } drawn ? WindowSizeLimit.WithGl(drawn, opened.MaxSurfaceSide) : null);
        }
        catch (DisplayUnavailableException ex)
        {
            error.WriteLine($"bettascape: cannot open a window: {ex.Message}");
            return NoDisplayExitCode;
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"bettascape: {ex.Message}");
            return 1;
        }

        using (session)
        {
            Volatile.Write(ref window, session.Window);
            if (Volatile.Read(ref stop)) session.Window.RequestClose();
            FrameImage? image;
            try
            {
                image = session.Run();
            }
            catch (InvalidOperationException ex)
            {
                error.WriteLine($"bettascape: {ex.Message}");
                return 1;
            }
            if (options.ScreenshotPath is not { } path) return 0;
            if (image is null)
            {
                error.WriteLine("bettascape: the window closed before the screenshot frame was drawn.");
                return 1;
            }
            try
            {
                image.SavePng(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"bettascape: cannot save the screenshot as {InputEcho.Quote(options.ScreenshotShown ?? path, 200)}: {ScreenshotTarget.Reason(ex)}.");
                return 1;
            }
            output.WriteLine($"Saved the screenshot ({image.Width}x{image.Height}) to {path}");
            return 0;
        }
    }
}
