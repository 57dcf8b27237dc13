/*
 * Carries scene objects from one build step to the next in settable slots around a single world.
 * Single-object slots start null and the collections start empty; nothing here fills or checks
 * them, so a step that reads a slot must run after the step that sets it.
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
    public GameObject? Light { get; set; }
    public GameObject? CameraRig { get; set; }
    public GameObject? CamSpirit { get; set; }
    public GameObject? Cam { get; set; }
    public Camera? Camera { get; set; }
    public WaterBackdrop? Water { get; set; }
    public GameObject? Box { get; set; }
    /// <summary>
    /// The list itself can't be replaced; steps add to it.
    /// </summary>
    public List<GameObject> Paths { get; } = new();
    public GameObject? Target { get; set; }
    public ParticleSystem? HitEffect { get; set; }
    public GameObject? TouchMarker { get; set; }
    public GameObject? TouchCircle { get; set; }
    public Material[] Materials { get; set; } = [];
    public BettaTemplate? FishTemplate { get; set; }
    public GameObject? Fish { get; set; }
    public GameObject? FishParticle { get; set; }
    public GameObject? Bubbles { get; set; }
}
