using System.Numerics;
using Bettascape.Host.Shell;
using Bettascape.Host.Settings;
using ImGuiNET;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Host.Ui;

/// <summary>
/// The ImGui layer over the scene: the gear button, the settings panel with its grouped entries,
/// the confirmation dialog and the toast. Call <see cref="Draw"/> between the ImGui renderer's
/// new frame and its end, on the frame loop. The frame's mouse and keys reach the host before, in
/// the host frame; here only the overlay's own widgets answer them.
/// </summary>
public sealed partial class SettingsOverlay
{
    private const float Margin = 12f;
    private const float GearSize = 40f;
    private const float CompactBelowHeight = 560f;
    private const float CompactBelowWidth = 800f;
    private const float CompactMargin = 6f;
    private const float CompactMinWidth = 300f;
    private const float CompactFontScale = 0.85f;

    private readonly DesktopShell _shell;
    private readonly Dictionary<PreferenceEntry, EntryIds> _ids = new();
    private readonly Dictionary<PreferenceEntry, ColourField> _colourFields = new();
    private PreferenceScreen? _idsFor;
    private int _rows;

    public SettingsOverlay(DesktopShell shell) => _shell = shell ?? throw new ArgumentNullException(nameof(shell));

    /// <summary>Lays out this frame's overlay: the gear, the panel when open, the toast.</summary>
    public void Draw()
    {
        // The gear, the panel and the toast keep to what the desktop's panels and docks leave free.
        var size = Gui.GetIO().DisplaySize;
        var insets = _shell.Insets;
        _origin = new Vector2(Math.Clamp(insets.Left, 0, size.X / 2), Math.Clamp(insets.Top, 0, size.Y / 2));
        var display = new Vector2(size.X - Math.Clamp(insets.Right, 0, size.X / 2), size.Y - Math.Clamp(insets.Bottom, 0, size.Y / 2));
        DrawGear(display);
        if (_shell.PanelOpen) DrawPanel(display);
        DrawToast(display);
    }

    // The top-left corner of the free area; the methods' display argument is its bottom-right corner.
    private Vector2 _origin;

    /// <summary>How many of the panel's setting rows were wholly in view in the last frame drawn.</summary>
    public int VisibleRows { get; private set; }

    /// <summary>The panel's top-left corner in the last frame drawn, in ImGui's pixels.</summary>
    public Vector2 PanelPosition { get; private set; }

    /// <summary>The panel's size in the last frame drawn, in ImGui's pixels.</summary>
    public Vector2 PanelSize { get; private set; }

    /// <summary>Whether the last frame laid the panel out for a small window: narrower, smaller text, summaries on hover.</summary>
    public bool Compact { get; private set; }

    private void DrawPanel(Vector2 display)
    {
        var model = _shell.Settings;
        var screen = model.Screen;
        var layout = model.Layout;
        // A small window gets a narrower panel with smaller text, and the summaries move into
        // tooltips, so that it still shows a page of rows and leaves most of the scene in view.
        // What a top or left bar leaves free (the area starts at the origin), not the whole window.
        var free = display - _origin;
        Compact = free.Y < CompactBelowHeight || free.X < CompactBelowWidth;
        float margin = Compact ? CompactMargin : Margin;
        float preferred = layout?.Width ?? 460f;
        float width = Compact ? Math.Clamp(free.X * 0.5f, CompactMinWidth, preferred) : preferred;
        width = Math.Max(0f, Math.Min(width, free.X - 2 * margin));
        float height = Math.Max(0f, free.Y - 2 * margin - GearSize - (Compact ? 2f : 8f));
        PanelPosition = new Vector2(display.X - width - margin, _origin.Y + margin);
        Gui.SetNextWindowPos(PanelPosition, ImGuiCond.Always);
        Gui.SetNextWindowSize(new Vector2(width, height), ImGuiCond.Always);
        PanelSize = new Vector2(width, height);
        _rows = 0;
        bool open = true;
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings;
        if (Compact)
        {
            Gui.PushStyleVar(ImGuiStyleVar.WindowPadding, new Vector2(6f, 4f));
            Gui.PushStyleVar(ImGuiStyleVar.FramePadding, new Vector2(5f, 2f));
            Gui.PushStyleVar(ImGuiStyleVar.ItemSpacing, new Vector2(6f, 3f));
        }
        if (Gui.Begin(layout?.Title ?? "Settings", ref open, flags))
        {
            if (Compact) Gui.SetWindowFontScale(CompactFontScale);
            if (screen is null || layout is null || !model.IsReady)
            {
                Gui.TextUnformatted("The wallpaper has not chosen its settings screen yet.");
            }
            else
            {
                EnsureIds(screen);
                if (model.Desktop.Shown) DrawDesktopNotice(model.Desktop);
                // Index loops: a foreach over these read-only lists would allocate an enumerator each frame.
                for (int g = 0; g < layout.Groups.Count; g++)
                {
                    var group = layout.Groups[g];
                    if (!Gui.CollapsingHeader(group.Title, ImGuiTreeNodeFlags.DefaultOpen)) continue;
                    Gui.Indent(4f);
                    for (int k = 0; k < group.Keys.Count; k++)
                    {
                        var entry = screen.Find(group.Keys[k]);
                        if (entry is not null && !entry.Hidden && !model.IsExcluded(entry)) DrawEntry(model, entry);
                    }
                    Gui.Unindent(4f);
                    if (!Compact) Gui.Spacing();
                }
                DrawHostGroups(model.Host);
                DrawFooter(model, screen, layout);
            }
            DrawConfirmation(model);
        }
        Gui.End();
        if (Compact) Gui.PopStyleVar(3);
        VisibleRows = _rows;
        if (!open) _shell.ClosePanel();
    }

    // Counts a row drawn from rowTop down to the cursor when all of it is inside the panel's view.
    private void CountRow(float rowTop)
    {
        float x = Gui.GetCursorScreenPos().X;
        float bottom = Gui.GetCursorScreenPos().Y - Gui.GetStyle().ItemSpacing.Y;
        if (Gui.IsRectVisible(new Vector2(x, rowTop), new Vector2(x + 1f, rowTop + 1f))
            && Gui.IsRectVisible(new Vector2(x, bottom - 1f), new Vector2(x + 1f, bottom)))
            _rows++;
    }

    private void DrawFooter(SettingsScreenModel model, PreferenceScreen screen, PreferenceLayout layout)
    {
        Gui.Separator();
        for (int k = 0; k < layout.Footer.Count; k++)
        {
            var entry = screen.Find(layout.Footer[k]);
            if (entry is null || model.IsExcluded(entry)) continue;
            Gui.BeginDisabled(!model.IsEnabled(entry));
            if (Gui.Button(Ids(entry).Label)) model.RequestAction(entry.Key);
            Gui.EndDisabled();
            // Disabled buttons do not count as hovered by default; the flag lets their summary
            // show as well.
            if (entry.Summary is not null && Gui.IsItemHovered(ImGuiHoveredFlags.AllowWhenDisabled)) Gui.SetTooltip(entry.Summary);
            // Keeps the row going; the Close button always follows, so the last SameLine is never
            // left hanging.
            Gui.SameLine();
        }
        if (model.ResetButtonEnabled)
        {
            if (Gui.Button("Restore defaults##host-reset")) model.RequestHostReset();
            Gui.SameLine();
        }
        if (Gui.Button("Close##panel")) _shell.ClosePanel();
    }

    private void DrawConfirmation(SettingsScreenModel model)
    {
        const string popup = "Please confirm##settings";
        string? question = model.ConfirmationText;
        // Opens the popup once per question. After an answer ConfirmationText has to become null,
        // or the next frame opens it again.
        if (question is not null && !Gui.IsPopupOpen(popup)) Gui.OpenPopup(popup);
        var center = Gui.GetMainViewport().GetCenter();
        Gui.SetNextWindowPos(center, ImGuiCond.Appearing, new Vector2(0.5f, 0.5f));
        bool keep = true;
        // When this returns false ImGui has already ended the popup, so EndPopup must not be
        // called on that path.
        if (!Gui.BeginPopupModal(popup, ref keep, ImGuiWindowFlags.AlwaysAutoResize | ImGuiWindowFlags.NoSavedSettings))
        {
            // Closed with its own close button: that is a no.
            if (!keep) model.Cancel();
            return;
        }
        // The question went away without an answer from this dialog, so the popup closes and
        // neither Confirm nor Cancel is called.
        if (question is null)
        {
            Gui.CloseCurrentPopup();
        }
        else
        {
            Gui.PushTextWrapPos(360f);
            Gui.TextUnformatted(question);
            Gui.PopTextWrapPos();
            Gui.Spacing();
            if (Gui.Button("Yes, reset", new Vector2(120, 0)))
            {
                model.Confirm();
                Gui.CloseCurrentPopup();
            }
            Gui.SameLine();
            // The false ignores key repeat, so holding Escape counts as one press.
            if (Gui.Button("Cancel", new Vector2(120, 0)) || Gui.IsKeyPressed(ImGuiKey.Escape, false))
            {
                model.Cancel();
                Gui.CloseCurrentPopup();
            }
        }
        Gui.EndPopup();
    }

    private static void Hint(string text)
    {
        Gui.PushStyleColor(ImGuiCol.Text, Gui.GetColorU32(ImGuiCol.TextDisabled));
        Gui.PushTextWrapPos(0f);
        Gui.TextUnformatted(text);
        Gui.PopTextWrapPos();
        Gui.PopStyleColor();
    }

    // ImGui ids are made once per screen, so drawing makes no strings.
    private void EnsureIds(PreferenceScreen screen)
    {
        if (ReferenceEquals(_idsFor, screen)) return;
        _ids.Clear();
        _colourFields.Clear();
        foreach (var e in screen.Entries)
        {
            if (e.Kind == PreferenceEntryKind.Colour) _colourFields[e] = new ColourField($"##{e.Key}/swatch", $"##{e.Key}/hex");
            var choices = new string[e.Choices.Count];
            for (int i = 0; i < choices.Length; i++) choices[i] = $"{e.Choices[i].Label}##{e.Key}/{i}";
            _ids[e] = new EntryIds($"{e.Title}##{e.Key}", $"##{e.Key}", choices);
        }
        _idsFor = screen;
    }

    /// <summary>
    /// Throws for an entry that is not among the Entries of the screen last given to EnsureIds.
    /// </summary>
    private EntryIds Ids(PreferenceEntry entry) => _ids[entry];

    /// <summary>
    /// Label is for controls that show their own title, Hidden for those whose title is drawn
    /// separately; Choices runs parallel to the entry's Choices.
    /// </summary>
    private sealed record EntryIds(string Label, string Hidden, string[] Choices);
}
