using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content;

/// <summary>
/// The authored aquarium, built in code. Top-level objects:
/// <list type="bullet">
/// <item>"Directional Light": the key light.</item>
/// <item>"CameraRig" / "camSpirit" (tilt) / "CAM" (fish distance) / "Main Camera".</item>
/// <item>"BOX": the aquarium (sand, stones, plants, driftwood, leaves, light shafts, drifting motes).</item>
/// <item>"fish": the betta, made from the fish template.</item>
/// <item>"Paths" with one spline per target path; "target", the glowing orb that rides them.</item>
/// <item>"TouchMarker" with its "touchCircle"; "fishParticle"; "bubbles".</item>
/// <item>The wallpaper's own objects: "VESK", "AndroidPreferences", "Manager", "Physics", "MoveFish", "FPS".</item>
/// </list>
/// </summary>
public static partial class AquariumScene
{
    public const string FishName = "fish";

    /// <summary>Builds the whole scene into <paramref name="world"/>.</summary>
    public static void Build(World world) => Build(world, null);

    /// <summary>Builds the whole scene into <paramref name="world"/> with the app's options.</summary>
    public static void Build(World world, AquariumSceneOptions? options)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new AquariumSceneOptions();
        var parts = new ScenePartsBuilder(world);
        parts.Light = BuildLight(world);
        BuildCameraRig(world, parts);
        parts.Box = BuildTank(world, parts.Water!);
        BuildSides(world);
        BuildPaths(world, parts);
        BuildTarget(world, parts);
        BuildTouchMarker(world, parts);
        parts.Materials = FishThemes.CreateMaterials();
        BuildFish(world, parts);
        BuildEffects(world, parts);
        BuildWallpaper(world, parts, options);
    }

    private static SceneObject BuildLight(World world)
    {
        var go = world.CreateObject("Directional Light");
        // From above, a little in front and to the left: the fish's back and flank catch it.
        go.Transform.Rotation = Engine.Mathematics.Euler.ToQuaternion(48f, -32f, 0f);
        var light = go.AddComponent<Light>();
        light.Intensity = 1.1f;
        return go;
    }

    /// <summary>Unlit or lit material in one line.</summary>
    private static Material NewMaterial(string name, ShaderKind shader, Engine.Mathematics.Color color, Engine.Mathematics.Color? specular = null, Engine.Mathematics.Color? emission = null)
    {
        var m = new Material(name, shader) { Color = color };
        if (specular is { } s) m.SetColor(Material.SpecColorProperty, s);
        if (emission is { } e) m.SetColor(Material.EmissionColorProperty, e);
        return m;
    }

    private static SceneObject Child(World world, string name, SceneObject parent, Vector3 localPosition)
    {
        var go = world.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
