using System.Globalization;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Splines;

namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    /// <summary>Gives the fish material <paramref name="m"/>; with <paramref name="save"/> its colours become the stored fish colours.</summary>
    public void SetMaterialType(int m, bool save)
    {
        World.Log.Info("SET MATERIAL NR:" + m.ToString(CultureInfo.InvariantCulture));
        var materials = materialsFish;
        // The index comes from a stored setting: the error names it, so the log says what was refused.
        if ((uint)m >= (uint)materials.Length)
            throw new IndexOutOfRangeException($"There is no fish material {m}; the scene has {materials.Length}.");
        var material = materials[m];
        var body = Require(fish, nameof(fish));
        var left = Require(okoL, nameof(okoL));
        var right = Require(okoR, nameof(okoR));
        // Assigning drops each renderer's own copy, and with it every colour set before.
        body.SharedMaterial = material;
        left.SharedMaterial = material;
        right.SharedMaterial = material;
        if (save) Prefs.SaveMaterialColors(material);
    }

    public void SetBackgroundColor(Color bc) => Require(camera, nameof(camera)).BackgroundColor = bc;

    public void SetLightColor(Color lc) => Require(lightColor, nameof(lightColor)).Color = lc;

    public void SetFishColor(Color c) => SetFishProperty(Material.ColorProperty, c);

    public void SetFishSpecularColor(Color c) => SetFishProperty(Material.SpecColorProperty, c);

    /// <summary>Sets the fish's emission to <paramref name="c"/> times 4, not clamped.</summary>
    public void SetFishDetailColor(Color c) => SetFishProperty(Material.EmissionColorProperty, c * 4f);

    /// <summary>Shows only path <paramref name="p"/> and sends the target along its spline.</summary>
    public void SetTargetPath(int p)
    {
        var paths = targetPaths;
        for (int i = 0; i < paths.Length; i++) Require(paths[i], $"{nameof(targetPaths)}[{i}]").Active = false;
        if ((uint)p >= (uint)paths.Length)
            throw new IndexOutOfRangeException($"There is no target path {p}; the scene has {paths.Length}.");
        var path = Require(paths[p], $"{nameof(targetPaths)}[{p}]");
        path.Active = true;
        var walker = RequireComponent<BezierWalker>(Require(target, nameof(target)), nameof(target));
        walker.Spline = RequireComponent<BezierSpline>(path, $"{nameof(targetPaths)}[{p}]");
    }

    /// <summary>Draws or hides the touch circle; its object stays active.</summary>
    public void SetTouchCircle(bool touchFishCircle) =>
        RendererOf(touchCircle, nameof(touchCircle)).Enabled = touchFishCircle;

    public void SetFishParticle(bool fp) => Require(fishParticle, nameof(fishParticle)).Active = fp;

    public void SetBubbles(bool b) => Require(bubbles, nameof(bubbles)).Active = b;

    /// <summary>Draws or hides the target; it keeps moving along its path either way.</summary>
    public void SetFishTargetON(bool b) => RendererOf(target, nameof(target)).Enabled = b;

    public void SetFishTargetColor(Color c) => MaterialOf(RendererOf(target, nameof(target)), nameof(target)).SetColor(Material.ColorProperty, c);

    public void SetTouchFishCircleColor(Color c) => MaterialOf(RendererOf(touchCircle, nameof(touchCircle)), nameof(touchCircle)).SetColor(Material.ColorProperty, c);

    // Colours go to each renderer's own copy, so the theme materials keep their authored colours.
    private void SetFishProperty(string property, Color c)
    {
        var body = Require(fish, nameof(fish));
        var left = Require(okoL, nameof(okoL));
        var right = Require(okoR, nameof(okoR));
        MaterialOf(body, nameof(fish)).SetColor(property, c);
        MaterialOf(left, nameof(okoL)).SetColor(property, c);
        MaterialOf(right, nameof(okoR)).SetColor(property, c);
    }

    private static MeshDrawer RendererOf(SceneObject? owner, string field) =>
        RequireComponent<MeshDrawer>(Require(owner, field), field);

    private static Material MaterialOf(Renderer r, string field) =>
        r.OwnMaterial() ?? throw new InvalidOperationException($"Manager.{field} has no material to colour.");
}
