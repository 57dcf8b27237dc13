/*
 * Draws one settings entry as the ImGui control for its kind and passes what the user does to the
 * model. DrawEntry picks the control; DrawList, DrawColour and DrawChecks handle the kinds that
 * need more than one call. Values are read from the model afresh each frame and changes go back
 * through Choose, SetSelected or RequestAction, so no edited value is kept here. Ids must already
 * hold the entry, which EnsureIds sees to before the panel draws its groups.
 */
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
        // The summary is drawn before EndDisabled too, so it dims along with its control.
        Gui.BeginDisabled(!enabled);
        switch (entry.Kind)
        {
            case PreferenceEntryKind.Toggle:
            {
                bool on = model.GetValue(entry).Bool;
                // Checkbox returns true only in the frame of the click, and by then it has flipped
                // the local copy.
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
        if (entry.Summary is not null) Hint(entry.Summary);
        Gui.EndDisabled();
        Gui.Spacing();
    }

    // A row's title on the left, its control from the middle of the panel on.
    private static void Label(string title)
    {
        Gui.AlignTextToFramePadding();
        Gui.TextUnformatted(title);
        // The offset counts from the window's left edge. With 400 pixels available the control
        // starts at 180; in a very narrow panel it still starts 8 pixels right of the row's start.
        Gui.SameLine(Math.Max(Gui.GetContentRegionAvail().X * 0.45f, Gui.GetCursorPosX() + 8f));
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

    private void DrawColour(SettingsScreenModel model, PreferenceEntry entry)
    {
        int argb = model.GetValue(entry).Int;
        // Unpacks ARGB into fractions: 0xFF336699 becomes 0.2, 0.4, 0.6.
        var rgb = new Vector3(((argb >> 16) & 0xFF) / 255f, ((argb >> 8) & 0xFF) / 255f, (argb & 0xFF) / 255f);
        const ImGuiColorEditFlags flags = ImGuiColorEditFlags.DisplayHex | ImGuiColorEditFlags.PickerHueWheel | ImGuiColorEditFlags.InputRGB;
        Gui.SetNextItemWidth(-1f);
        if (Gui.ColorEdit3(Ids(entry).Hidden, ref rgb, flags))
        {
            // Rounding brings an untouched channel back to its own byte, as 0.2 to 51, where
            // cutting off the fraction could lose a step.
            int r = (int)MathF.Round(Math.Clamp(rgb.X, 0f, 1f) * 255f);
            int g = (int)MathF.Round(Math.Clamp(rgb.Y, 0f, 1f) * 255f);
            int b = (int)MathF.Round(Math.Clamp(rgb.Z, 0f, 1f) * 255f);
            // The alpha byte is kept as it was: the wallpaper reads every colour as opaque anyway.
            int next = (int)((uint)argb & 0xFF000000u) | (r << 16) | (g << 8) | b;
            model.Choose(entry.Key, PreferenceValue.FromInt(next));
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
