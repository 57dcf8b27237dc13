/*
 * Turns the session autostart on or off and reports the outcome as text and an exit code. The
 * parsed word becomes a bool for Run, which asks SessionAutostart how this session can start the
 * wallpaper and leaves the entries themselves to AutostartInstaller. Results go to the output
 * writer, refusals and warnings to the error writer.
 */
using System.CommandLine;
using Bettascape.App.Integration;

namespace Bettascape.App.Commands;

/// <summary>`bettascape autostart on|off`: starts the desktop wallpaper with the session, or stops doing so.</summary>
public static class AutostartCommand
{
    public static Command Create()
    {
        var state = new Argument<string>("state") { Description = "on: start the wallpaper with the session; off: remove the entries." };
        // Other words fail at parsing, so in the action below anything that is not "on" means
        // "off".
        state.AcceptOnlyFromAmong("on", "off");
        var command = new Command("autostart", "Start the desktop wallpaper with the session (XDG autostart) and add a settings launcher.");
        command.Arguments.Add(state);
        command.SetAction(result => Run(result.GetValue(state) == "on", Console.Out, Console.Error));
        return command;
    }

    public static int Run(bool on, TextWriter output, TextWriter error)
    {
        try
        {
            var installer = AutostartInstaller.ForCurrentUser();
            if (on)
            {
                var session = SessionAutostart.For(Environment.GetEnvironmentVariable, SessionAutostart.RunningPrograms(Environment.GetEnvironmentVariable), installer.Command);
                // Checked before Enable, so a session that cannot run the wallpaper gets exit code
                // 2 and no entries.
                if (session.Way == AutostartWay.CannotRun)
                {
                    error.WriteLine($"bettascape: autostart on: {session.Note}");
                    return 2;
                }
                // For any other way Enable still runs, with autostartEntry false, and the
                // autostart path is not reported.
                bool entry = session.Way == AutostartWay.XdgEntry;
                installer.Enable(autostartEntry: entry);
                if (entry) output.WriteLine($"Autostart on: {installer.AutostartPath}");
                // Warns only: the entry stays and the exit code is still 0.
                if (AutostartInstaller.RunsFromBuildFolder(AppContext.BaseDirectory))
                    error.WriteLine("bettascape: warning: this is a build in a source tree; the entry stops working when the tree is cleaned or moved. Install with ./install.sh and run `bettascape autostart on` again.");
                output.WriteLine($"Settings launcher: {installer.SettingsPath}");
                if (session.Line is not null)
                {
                    output.WriteLine(session.Note);
                    output.WriteLine($"    {session.Line}");
                }
                else if (session.Note is not null)
                {
                    output.WriteLine(session.Note);
                }
            }
            else
            {
                // Disable's result only picks the message, so a repeated "off" also returns 0.
                output.WriteLine(installer.Disable()
                    ? $"Autostart off: removed {installer.AutostartPath} and {installer.SettingsPath}"
                    : "Autostart was already off.");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            error.WriteLine($"bettascape: autostart {(on ? "on" : "off")} failed: {e.Message}");
            return 1;
        }
    }
}
