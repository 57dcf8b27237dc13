/*
 * Draws the host's own part of the settings panel: a notice about the desktop, then collapsible
 * groups of toggles and lists. DrawHostGroups walks the groups and, for each open one, passes its
 * shown values to DrawHostSetting, which draws the control and hands a new choice to the value's
 * Choose. Texts with their ImGui ids are built on first use and kept in two dictionaries, so later
 * changes to a title or label would not appear.
 */
using Bettascape.Host.Settings;
using ImGuiNET;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Host.Ui;

public sealed partial class SettingsOverlay
{
    // Made once per setting: drawing the host's sections makes no strings.
    private readonly Dictionary<HostSetting, HostIds> _hostIds = new();
    private readonly Dictionary<HostSettingGroup, string> _hostHeaders = new();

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

    // The host's own sections, after the wallpaper's groups: they are about the program, not the scene.
    private void DrawHostGroups(HostSettingsModel host)
    {
        for (int g = 0; g < host.Groups.Count; g++)
        {
            var group = host.Groups[g];
            if (!host.IsShown(group)) continue;
            if (!_hostHeaders.TryGetValue(group, out var header)) _hostHeaders[group] = header = $"{group.Title}##host-{group.Id}";
            // A closed header skips the group before Indent, so Indent and Unindent stay paired.
            if (!Gui.CollapsingHeader(header, ImGuiTreeNodeFlags.DefaultOpen)) continue;
            Gui.Indent(4f);
            // Values are one flat list, so each open group scans it all and picks out its own;
            // rows keep the list's order.
            for (int i = 0; i < host.Values.Count; i++)
                if (host.Values[i].Setting.Group == group && host.IsShown(host.Values[i].Setting)) DrawHostSetting(host.Values[i]);
            Gui.Unindent(4f);
            Gui.Spacing();
        }
    }

    private void DrawHostSetting(HostSettingValue value)
    {
        var entry = value.Entry;
        var ids = HostIdsOf(value.Setting);
        var now = value.Now;
        float top = Gui.GetCursorScreenPos().Y;
        Gui.BeginGroup();
        switch (entry.Kind)
        {
            case PreferenceEntryKind.Toggle:
            {
                bool on = now.Bool;
                if (Gui.Checkbox(ids.Label, ref on)) value.Choose(PreferenceValue.FromBool(on));
                break;
            }
            case PreferenceEntryKind.List:
            {
                // Below zero when the text matches no choice: the combo then shows an empty
                // preview and marks no row as selected.
                int current = entry.IndexOfChoice(now.Text);
                Label(entry.Title);
                Gui.SetNextItemWidth(-1f);
                if (Gui.BeginCombo(ids.Hidden, current >= 0 ? entry.Choices[current].Label : ""))
                {
                    for (int i = 0; i < entry.Choices.Count; i++)
                    {
                        bool selected = i == current;
                        if (Gui.Selectable(ids.Choices[i], selected)) value.Choose(PreferenceValue.FromString(entry.Choices[i].Value));
                        if (selected) Gui.SetItemDefaultFocus();
                    }
                    Gui.EndCombo();
                }
                break;
            }
        }
        Gui.EndGroup();
        // Comes right after EndGroup because the compact form tests hover on the last item, which
        // is now the whole row.
        Summary(entry.Summary);
        // Finds the hint for the value this run was started with: a list uses the position of the
        // override's text among its choices, a toggle uses 0 for off and 1 for on. Without an
        // override no hint is drawn.
        int given = value.Override is { } o ? entry.IndexOfChoice(o.Text) : -1;
        if (given >= 0 && ids.OverrideHints.Length > 0) Hint(ids.OverrideHints[given]);
        else if (value.Override is { } b && entry.Kind == PreferenceEntryKind.Toggle && ids.OverrideHints.Length > 0) Hint(ids.OverrideHints[b.Bool ? 1 : 0]);
        CountRow(top);
    }

    private HostIds HostIdsOf(HostSetting setting)
    {
        if (_hostIds.TryGetValue(setting, out var ids)) return ids;
        var e = setting.Entry;
        // ImGui hides what follows "##" but uses it in the id, so the index keeps two choices with
        // the same label apart.
        var choices = e.Choices.Select((c, i) => $"{c.Label}##{e.Key}/{i}").ToArray();
        // The order must match the indexes DrawHostSetting uses: off before on, and list values in
        // the order of Choices.
        string[] words = e.Kind == PreferenceEntryKind.Toggle ? ["off", "on"] : e.Choices.Select(c => c.Value).ToArray();
        // A setting without a start option gets an empty array, which is why the caller checks the
        // length before indexing.
        var hints = setting.Option is null ? [] : words.Select(w => $"This run was started with {setting.Option} {w}; a choice here replaces it.").ToArray();
        _hostIds[setting] = ids = new HostIds($"{e.Title}##{e.Key}", $"##{e.Key}", choices, hints);
        return ids;
    }

    private sealed record HostIds(string Label, string Hidden, string[] Choices, string[] OverrideHints);
}
