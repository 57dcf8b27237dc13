using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Gui;

/// <summary>The immediate-mode GUI: components add labels during the GUI pass; the renderer draws them.</summary>
public sealed class LabelLayer
{
    private readonly List<ScreenLabel> _labels = new();

    public IReadOnlyList<ScreenLabel> Labels => _labels;

    public void Label(RectF rect, string text, LabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        _labels.Add(new ScreenLabel(rect, text, style));
    }

    internal void Clear() => _labels.Clear();
}
