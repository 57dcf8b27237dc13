using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Gui;

/// <summary>The immediate-mode GUI: components add labels during the GUI pass; the renderer draws them.</summary>
public sealed class GuiLayer
{
    private readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<GuiLabel> Labels => _labels;

    public void Label(RectF rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        _labels.Add(new GuiLabel(rect, text, style));
    }

    internal void Clear() => _labels.Clear();
}
