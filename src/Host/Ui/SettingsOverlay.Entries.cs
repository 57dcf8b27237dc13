using System.Numerics;
using Bettascape.Host.Settings;
using ImGuiNET;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Host.Ui;

public sealed partial class SettingsOverlay
{
    private const float SwatchHeight = 10f;

    private void DrawEntry(SettingsScreenModel model, PreferenceEntry entry)
    {
        bool enabled = model.IsEnabled(entry);
        float top = Gui.GetCursorScreenPos().Y;
        Gui.BeginDisabled(!enabled);
        Gui.BeginGroup();
        switch (entry.Kind)
        {
            case PreferenceEntryKind.Toggle:
            {
                bool on = model.GetValue(entry).Bool;
                if (Gui.Checkbox(Ids(entry).Label, ref on)) model.Choose(entry.Key, PreferenceValue.FromBool(on));
                break;
            }
            case PreferenceEntryKind.List:
                Label(entry.Title);
                DrawList(model, entry);
                break;
            case PreferenceEntryKind.Colour:
                Label(entry.Title);
                DrawColour(model, entry);
                break;
            case PreferenceEntryKind.MultiSelect:
                Gui.TextUnformatted(entry.Title);
                DrawChecks(model, entry);
                break;
            case PreferenceEntryKind.Action:
                if (Gui.Button(Ids(entry).Label)) model.RequestAction(entry.Key);
                break;
        }
        Gui.EndGroup();
        Summary(entry.Summary);
        Gui.EndDisabled();
        CountRow(top);
    }

    // Under the row in a roomy panel; in a small one, over the row while the pointer is on it.
    private void Summary(string? text)
    {
        if (text is null) return;
        if (!Compact) Hint(text);
        else if (Gui.IsItemHovered(ImGuiHoveredFlags.AllowWhenDisabled)) Gui.SetTooltip(text);
    }

    // A row's title on the left, its control from the middle of the panel on.
    private static void Label(string title)
    {
        Gui.AlignTextToFramePadding();
        Gui.TextUnformatted(title);
        // The control starts in the middle, or after a title longer than half the row.
        float titleEnd = Gui.GetItemRectMax().X - Gui.GetWindowPos().X + Gui.GetStyle().ItemSpacing.X;
        Gui.SameLine(Math.Max(Gui.GetContentRegionAvail().X * 0.45f, titleEnd));
    }

    private void DrawList(SettingsScreenModel model, PreferenceEntry entry)
    {
        var value = model.GetValue(entry);
        int current = entry.IndexOfChoice(value.Text);
        // The first choice decides for the whole list; a later choice without stops simply draws
        // no swatch.
        bool swatches = entry.Choices.Count > 0 && entry.Choices[0].Swatch.Count > 0;
        // A stored value that matches no choice is shown as its raw text.
        string preview = current >= 0 ? entry.Choices[current].Label : value.Text ?? "";
        Gui.SetNextItemWidth(-1f);
        if (Gui.BeginCombo(Ids(entry).Hidden, preview, ImGuiComboFlags.HeightLarge))
        {
            for (int i = 0; i < entry.Choices.Count; i++)
            {
                var choice = entry.Choices[i];
                bool selected = i == current;
                if (Gui.Selectable(Ids(entry).Choices[i], selected))
                    model.Choose(entry.Key, PreferenceValue.FromString(choice.Value));
                if (selected) Gui.SetItemDefaultFocus();
                if (swatches)
                {
                    // The swatch sits in the right half of the choice's row.
                    var min = Gui.GetItemRectMin();
                    // These bounds belong to the last item, so they must be read right after the
                    // Selectable. A row from x 100 to 300 gets its swatch from 200 to 296.
                    var max = Gui.GetItemRectMax();
                    float x0 = min.X + (max.X - min.X) * 0.5f;
                    DrawSwatch(Gui.GetWindowDrawList(), choice.Swatch, new Vector2(x0, min.Y + 2), new Vector2(max.X - 4, max.Y - 2));
                }
            }
            Gui.EndCombo();
        }
        if (swatches && current >= 0)
        {
            float x = Gui.GetItemRectMin().X;
            var pos = Gui.GetCursorScreenPos();
            float right = Gui.GetItemRectMax().X;
            DrawSwatch(Gui.GetWindowDrawList(), entry.Choices[current].Swatch, new Vector2(x, pos.Y), new Vector2(right, pos.Y + SwatchHeight));
            // Drawing into the draw list does not move the cursor, so this reserves the strip's
            // space; without it the next row would cover the swatch.
            Gui.Dummy(new Vector2(right - pos.X, SwatchHeight));
        }
    }

    // A swatch that opens a colour picker, and the hexadecimal value beside it, which can be typed:
    // a text that is no colour stays as typed, with the reason under it, and changes nothing.
    private void DrawColour(SettingsScreenModel model, PreferenceEntry entry)
    {
        int argb = model.GetValue(entry).Int;
        var field = _colourFields[entry];
        var rgb = new Vector3(((argb >> 16) & 0xFF) / 255f, ((argb >> 8) & 0xFF) / 255f, (argb & 0xFF) / 255f);
        const ImGuiColorEditFlags flags = ImGuiColorEditFlags.NoInputs | ImGuiColorEditFlags.NoLabel | ImGuiColorEditFlags.PickerHueWheel | ImGuiColorEditFlags.InputRGB;
        if (Gui.ColorEdit3(field.SwatchId, ref rgb, flags))
        {
            int r = (int)MathF.Round(Math.Clamp(rgb.X, 0f, 1f) * 255f);
            int g = (int)MathF.Round(Math.Clamp(rgb.Y, 0f, 1f) * 255f);
            int b = (int)MathF.Round(Math.Clamp(rgb.Z, 0f, 1f) * 255f);
            // The alpha byte is kept as it was: the wallpaper reads every colour as opaque anyway.
            int next = (int)((uint)argb & 0xFF000000u) | (r << 16) | (g << 8) | b;
            if (model.Choose(entry.Key, PreferenceValue.FromInt(next))) field.Show(next);
        }
        Gui.SameLine();
        Gui.SetNextItemWidth(-1f);
        // The value changed elsewhere (the picker, a reset, the file): show it, unless it is being typed.
        if (field.Shown != argb && !field.Editing) field.Show(argb);
        string text = field.Text;
        // Checked as it is typed, chosen on Enter or on leaving the field: a longer text typed
        // through a shorter colour (8 digits on the way to 12) never becomes that colour.
        if (Gui.InputText(field.TextId, ref text, 16, ImGuiInputTextFlags.CharsNoBlank | ImGuiInputTextFlags.AutoSelectAll))
        {
            field.Text = text;
            field.Problem = PreferenceValueText.ColourProblem(text);
        }
        field.Editing = Gui.IsItemActive();
        bool commit = Gui.IsItemDeactivatedAfterEdit() || (field.Editing && Gui.IsKeyPressed(ImGuiKey.Enter, false));
        if (commit && field.Problem is null && PreferenceValueText.TryParseColour(field.Text, out int typed))
        {
            field.Shown = typed;
            if (typed != argb) model.Choose(entry.Key, PreferenceValue.FromInt(typed));
        }
        if (Gui.IsItemDeactivated() && field.Problem is null) field.Show(model.GetValue(entry).Int);
        if (field.Problem is { } problem)
        {
            Gui.PushStyleColor(ImGuiCol.Text, ProblemColour);
            Gui.PushTextWrapPos(0f);
            Gui.TextUnformatted(problem);
            Gui.PopTextWrapPos();
            Gui.PopStyleColor();
        }
    }

    // ImGui colours are ABGR: a soft red that reads on the panel's dark blue.
    private const uint ProblemColour = 0xFF6A6AFFu;

    /// <summary>The problem shown under a colour entry's hexadecimal value, or null: what the panel says about a text that is no colour.</summary>
    public string? ColourProblemOf(string key) =>
        _colourFields.FirstOrDefault(p => p.Key.Key == key).Value?.Problem;

    /// <summary>Types <paramref name="text"/> into a colour entry's hexadecimal value, as the keyboard would; true when it was a colour and chosen.</summary>
    public bool TypeColour(string key, string text)
    {
        var (entry, field) = _colourFields.FirstOrDefault(p => p.Key.Key == key);
        if (entry is null || field is null) return false;
        field.Text = text;
        field.Problem = PreferenceValueText.ColourProblem(text);
        if (field.Problem is not null || !PreferenceValueText.TryParseColour(text, out int typed)) return false;
        field.Shown = typed;
        return _shell.Settings.Choose(key, PreferenceValue.FromInt(typed));
    }

    // What a colour entry's hexadecimal value shows: the text as typed, and why it is no colour.
    private sealed class ColourField(string swatchId, string textId)
    {
        public string SwatchId { get; } = swatchId;

        public string TextId { get; } = textId;

        public string Text { get; set; } = "";

        public string? Problem { get; set; }

        public int Shown { get; set; } = 1;

        public bool Editing { get; set; }

        public void Show(int argb)
        {
            Shown = argb;
            Text = "#" + PreferenceValueText.FormatColour(argb);
            Problem = null;
        }
    }

    private void DrawChecks(SettingsScreenModel model, PreferenceEntry entry)
    {
        var text = model.GetValue(entry).Text ?? "";
        // EndTable may only follow a BeginTable that returned true, hence the early return.
        if (!Gui.BeginTable(Ids(entry).Hidden, 2, ImGuiTableFlags.SizingStretchSame)) return;
        for (int i = 0; i < entry.Choices.Count; i++)
        {
            Gui.TableNextColumn();
            var choice = entry.Choices[i];
            bool on = ContainsPiece(text, choice.Value);
            // Only the one piece and its new state are passed on; the model works out the stored
            // text.
            if (Gui.Checkbox(Ids(entry).Choices[i], ref on)) model.SetSelected(entry.Key, choice.Value, on);
        }
        Gui.EndTable();
    }

    // Whether the comma-separated text holds the piece, without splitting it into new strings.
    private static bool ContainsPiece(string text, string piece)
    {
        // Compares whole pieces, exactly and without trimming: "b" is not found in "a,bc", whose
        // pieces are "a" and "bc". Empty text counts as one empty piece.
        var rest = text.AsSpan();
        while (true)
        {
            int comma = rest.IndexOf(',');
            var head = comma < 0 ? rest : rest[..comma];
            if (head.SequenceEqual(piece)) return true;
            if (comma < 0) return false;
            rest = rest[(comma + 1)..];
        }
    }

    private static void DrawSwatch(ImDrawListPtr draw, IReadOnlyList<SwatchStop> stops, Vector2 min, Vector2 max)
    {
        // With stops at 0.25 and 0.75 on a strip 100 wide, the loop fills 0 to 25 in the first
        // colour and blends from 25 to 75; the last fill covers 75 to 100. Times are taken as
        // rising fractions of the width.
        if (stops.Count == 0) return;
        float w = max.X - min.X;
        // Before the first stop and after the last the end colours hold, as the gradient does.
        float prevX = min.X;
        uint prev = Colour(stops[0]);
        for (int i = 0; i < stops.Count; i++)
        {
            float x = min.X + w * stops[i].Time;
            uint col = Colour(stops[i]);
            // Two stops at the same time have no width between them, so nothing is drawn and the
            // colour changes at a hard edge.
            if (x > prevX) draw.AddRectFilledMultiColor(new Vector2(prevX, min.Y), new Vector2(x, max.Y), prev, col, col, prev);
            prevX = x;
            prev = col;
        }
        if (max.X > prevX) draw.AddRectFilled(new Vector2(prevX, min.Y), max, prev);
        draw.AddRect(min, max, 0x80FFFFFFu);
    }

    // ImGui colours are ABGR.
    private static uint Colour(SwatchStop s) => 0xFF000000u | ((uint)s.B << 16) | ((uint)s.G << 8) | s.R;
}
