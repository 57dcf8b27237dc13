/*
 * Draws the host's own part of the settings panel: a notice at its head and, after the wallpaper's
 * groups, a combo for pausing when covered. DrawPanel calls both methods only while
 * model.Desktop.Shown is true. The current choice is read from the DesktopSection each frame and a
 * new one is handed straight back to it, so this code keeps only label strings.
 */
using Bettascape.Host.Settings;
using ImGuiNET;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Host.Ui;

public sealed partial class SettingsOverlay
{
    // Made once: drawing the section makes no strings.
    private const string DesktopHeader = DesktopSection.Title + "##host-desktop";
    private static readonly string PauseCombo = $"##{DesktopSection.PauseWhenCoveredKey}";
    /// <summary>
    /// Index i here must match Choices[i]. ImGui does not show the part after ##, which keeps
    /// choices with equal labels apart.
    /// </summary>
    private static readonly string[] PauseChoices = DesktopSection.PauseWhenCovered.Choices
        .Select((c, i) => $"{c.Label}##{DesktopSection.PauseWhenCoveredKey}/{i}").ToArray();
    private static readonly string[] PauseOverrideHints = DesktopSection.PauseWhenCovered.Choices
        .Select(c => $"This run was started with --pause-when-covered {c.Value}; a choice here replaces it.").ToArray();

    // A notice, so it heads the panel rather than waiting below the wallpaper's groups.
    private static void DrawDesktopNotice(DesktopSection desktop)
    {
        if (desktop.OtherDesktopNote is not { } note) return;
        Gui.PushStyleColor(ImGuiCol.Text, 0xFF80D0FFu);
        Gui.PushTextWrapPos(0f);
        Gui.TextUnformatted(note);
        Gui.PopTextWrapPos();
        Gui.PopStyleColor();
        Gui.Spacing();
    }

    // The host's own section, after the wallpaper's groups: it is about the desktop, not the scene.
    private void DrawDesktopSection(DesktopSection desktop)
    {
        // Leaves before Indent, so a folded section has nothing to undo.
        if (!Gui.CollapsingHeader(DesktopHeader, ImGuiTreeNodeFlags.DefaultOpen)) return;
        Gui.Indent(4f);
        var entry = DesktopSection.PauseWhenCovered;
        int current = entry.IndexOfChoice(desktop.PauseWhenCoveredNow);
        Label(entry.Title);
        Gui.SetNextItemWidth(-1f);
        // A value that is none of the choices gives a negative index and an empty preview.
        if (Gui.BeginCombo(PauseCombo, current >= 0 ? entry.Choices[current].Label : ""))
        {
            for (int i = 0; i < entry.Choices.Count; i++)
            {
                bool selected = i == current;
                if (Gui.Selectable(PauseChoices[i], selected)) desktop.ChoosePauseWhenCovered(entry.Choices[i].Value);
                if (selected) Gui.SetItemDefaultFocus();
            }
            Gui.EndCombo();
        }
        if (entry.Summary is not null) Hint(entry.Summary);
        int given = entry.IndexOfChoice(desktop.PauseOverride);
        if (given >= 0) Hint(PauseOverrideHints[given]);
        Gui.Unindent(4f);
        Gui.Spacing();
    }
}
