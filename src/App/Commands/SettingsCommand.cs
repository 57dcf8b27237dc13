using System.CommandLine;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape settings`: a normal window with the settings screen open over a live preview.
/// Choices go to the preference store, where a running desktop wallpaper picks them up.
/// </summary>
public static class SettingsCommand
{
    public static Command Create()
    {
        var prefs = RunCommand.NewPrefsOption();
        var command = new Command("settings", "Open the settings screen in a window, with a live preview of the aquarium.");
        command.Options.Add(prefs);
        command.SetAction(result => RunCommand.Run(new RunOptions
        {
            PrefsPath = result.GetValue(prefs)?.FullName,
            OpenSettings = true,
        }, Console.Error));
        return command;
    }
}
