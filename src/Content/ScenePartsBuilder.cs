/*
 * Holds shared state with no logic of its own: most slots read null until a build step sets them,
 * so a step that reads one must run after the step that fills it.
 */
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content;

/// <summary>The objects one part of the scene hands to the next while the scene is built.</summary>
internal sealed class ScenePartsBuilder(World world)
{
    public World World { get; } = world;
    public SceneObject? Light { get; set; }
    public SceneObject? CameraRig { get; set; }
    public SceneObject? CamSpirit { get; set; }
    public SceneObject? Cam { get; set; }
    public Camera? Camera { get; set; }
    public WaterBackdrop? Water { get; set; }
    public SceneObject? Box { get; set; }
    /// <summary>
    /// Has no setter, so paths are added to this one list in place.
    /// </summary>
    public List<SceneObject> Paths { get; } = new();
    public SceneObject? Target { get; set; }
    public ParticleSystem? HitEffect { get; set; }
    public SceneObject? TouchMarker { get; set; }
    public SceneObject? TouchCircle { get; set; }
    /// <summary>
    /// Empty rather than null until set, so looping over it early does nothing but indexing it
    /// throws.
    /// </summary>
    public Material[] Materials { get; set; } = [];
    public BettaTemplate? FishTemplate { get; set; }
    public SceneObject? Fish { get; set; }
    public SceneObject? FishParticle { get; set; }
    public SceneObject? Bubbles { get; set; }
}
