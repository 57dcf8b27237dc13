using System.Numerics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.settings;

namespace Bettascape.Wallpaper.scene;

/// <summary>The scene's central component: holds the scene's references and puts every setting on the scene.</summary>
/// <remarks>Frame-loop thread only, except <see cref="SetRandom"/>.</remarks>
public sealed partial class Manager : Component
{
    #pragma warning disable IDE1006 // names the design gives
    /// <summary>The single instance, recorded at creation.</summary>
    public static Manager? ins;
    #pragma warning restore IDE1006

    // Ticks of the local wall-clock time; 0 while unset. One 64-bit value, because SetRandom
    // writes it from the host's thread while the late-frame step reads it.
    private long _startTimerTicks;

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Start of the current fish refresh period; unset until <see cref="StartReloadFishTimer"/>.</summary>
    public DateTime? startReloadTimer;

    /// <summary>Seconds between fish refreshes.</summary>
    public int reloadTimeCount = 18000;
    #pragma warning restore IDE1006

    public SceneObject? CAM;
    #pragma warning disable IDE1006 // names the design gives
    public Camera? camera;
    public Material[] materialsFish = [];
    public SceneObject[] targetPaths = [];
    public SkinnedMeshDrawer? fish;
    public MeshDrawer? okoL;
    public MeshDrawer? okoR;
    public SceneObject? target;
    public Light? lightColor;
    public SceneObject? touchCircle;
    public SceneObject? fishParticle;
    public SceneObject? bubbles;
    public SceneTemplate? fishTemplate;

    /// <summary>Start of the current theme period; unset until <see cref="SetRandom"/> or <see cref="ChangeTheme"/>. Read and written atomically.</summary>
    public DateTime? startTimer
    #pragma warning restore IDE1006
    {
        get
        {
            long t = Interlocked.Read(ref _startTimerTicks);
            return t == 0 ? null : new DateTime(t, DateTimeKind.Local);
        }
        set => Interlocked.Exchange(ref _startTimerTicks, value?.Ticks ?? 0);
    }

    protected override void OnCreate() => ins = this;

    /// <summary>Puts the camera rig at the fish distance of level <paramref name="fd"/> (1, 2, 3; anything else is 0).</summary>
    public Vector3 SetFishDistance(int fd)
    {
        float z = fd switch
        {
            1 => -3f,
            2 => -5f,
            3 => -8f,
            _ => 0f,
        };
        var position = new Vector3(0f, 0f, z);
        Require(CAM, nameof(CAM)).Transform.LocalPosition = position;
        return position;
    }

    private static AndroidPreferences Prefs =>
        AndroidPreferences.ins ?? throw new InvalidOperationException("The scene has no AndroidPreferences to read the settings from.");

    // A missing or destroyed scene reference is an authoring fault: say which one.
    private static T Require<T>(T? reference, string field) where T : EngineObject =>
        EngineObject.IsAlive(reference) ? reference : throw new InvalidOperationException($"Manager.{field} is not set in the scene.");

    private static T RequireComponent<T>(SceneObject owner, string field) where T : class =>
        owner.GetComponent<T>() ?? throw new InvalidOperationException($"Manager.{field} ('{owner.Name}') has no {typeof(T).Name}.");
}
