using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Engine.Timing;
using Bettascape.Packages.Splines;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Support;

/// <summary>What <see cref="TestScene.Create"/> puts into the scene besides the fixed set.</summary>
public sealed record TestSceneOptions
{
    /// <summary>The scripted wall clock's first reading (local time).</summary>
    public DateTime ClockStart { get; init; } = new(2026, 3, 28, 12, 0, 0, DateTimeKind.Local);

    public int Seed { get; init; } = 1234;

    /// <summary>The drawing surface (and render resolution) in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 2340;

    /// <summary>Adds the bridge component (it connects to a registered host, or logs that it is disabled).</summary>
    public bool WithBridge { get; init; } = true;

    /// <summary>Registers a <see cref="RecordingHost"/> with an empty store before the scene is built.</summary>
    public bool WithHost { get; init; } = true;

    /// <summary>Adds the settings component and <see cref="LWStart2"/>, so the first step loads and initialises the scene.</summary>
    public bool WithStartup { get; init; } = true;

    /// <summary>Adds the motion camera and the idle sway on the rig.</summary>
    public bool WithCameraMotion { get; init; } = true;
}

/// <summary>
/// A small scene with everything the settings and the scene manager touch: the rig "CAM" with
/// its camera, the light, three target paths, the target, the touch circle, the fish particles,
/// the bubbles, eleven fish materials, the fish template and the initial "fish", the aquarium
/// "BOX", the manager with its touch follow, the settings component, the start-up component
/// and the bridge. Every part is reachable from here, so tests can read the scene back.
/// Creating one starts from a clean bridge; disposing it leaves it clean.
/// For tests in the "Wallpaper statics" collection:
/// <code>
/// using var scene = TestScene.Create();
/// scene.Host!.Strings["FishDistance_key"] = "2";
/// scene.Step();                                  // loads the settings and initialises the scene
/// scene.Host.ChangeByUser("Bubbles_key", false); // reported from another thread
/// scene.Step();                                  // the queued action hides the bubbles
/// </code>
/// </summary>
public sealed class TestScene : IDisposable
{
    /// <summary>As many materials as the scene has themes.</summary>
    public static readonly int MaterialCount = Bettascape.Content.Fish.FishThemes.All.Count;

    /// <summary>The material index one past the last, as stored text.</summary>
    public static TheoryData<string> PastTheLastMaterial => new() { MaterialCount.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    public const int PathCount = 3;

    /// <summary>Where the initial fish swims, so a refresh can be seen to keep it there.</summary>
    public static readonly Vector3 FishStartPosition = new(0.5f, -0.25f, 2f);
    public static readonly Quaternion FishStartRotation = Euler.ToQuaternion(0f, 30f, 0f);

    private TestScene(World world, ScriptedWallClock clock, MemoryLogSink logSink, RecordingHost? host)
    {
        World = world;
        Clock = clock;
        LogSink = logSink;
        Host = host;
    }

    public World World { get; }
    public ScriptedWallClock Clock { get; }
    public MemoryLogSink LogSink { get; }

    /// <summary>The test host with its in-memory store, or null when the scene runs off the host.</summary>
    public RecordingHost? Host { get; }

    public SceneObject Cam { get; private set; } = null!;
    public SceneObject CameraObject { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Light Light { get; private set; } = null!;
    public SceneObject[] Paths { get; private set; } = [];
    public SceneObject Target { get; private set; } = null!;
    public MeshDrawer TargetRenderer { get; private set; } = null!;
    public BezierWalker TargetWalker { get; private set; } = null!;
    public SceneObject TouchCircle { get; private set; } = null!;
    public MeshDrawer TouchCircleRenderer { get; private set; } = null!;
    public SceneObject FishParticle { get; private set; } = null!;
    public ParticleSystem FishParticles { get; private set; } = null!;
    public SceneObject Bubbles { get; private set; } = null!;
    public ParticleSystem BubbleParticles { get; private set; } = null!;
    public Material[] Materials { get; private set; } = [];
    public Material TargetMaterial { get; private set; } = null!;
    public Material TouchCircleMaterial { get; private set; } = null!;
    public SceneTemplate FishTemplate { get; private set; } = null!;
    public SceneObject InitialFish { get; private set; } = null!;
    public SceneObject Box { get; private set; } = null!;
    public SceneObject ManagerObject { get; private set; } = null!;
    public Manager Manager { get; private set; } = null!;
    public AutoMove AutoMove { get; private set; } = null!;
    public SceneObject SettingsObject { get; private set; } = null!;
    public AndroidPreferences Prefs { get; private set; } = null!;
    public LWStart2? Startup { get; private set; }
    public VESK? Bridge { get; private set; }
    public CameraGyroRot? Gyro { get; private set; }
    public RotateSinCos? Sway { get; private set; }

    /// <summary>The fish currently in the scene (the active object named "fish").</summary>
    public SceneObject? CurrentFish => World.Find(Manager.FishName);

    /// <summary>The material authored for theme <paramref name="i"/>: distinct colours that survive the byte round trip.</summary>
    public static (Color Color, Color Specular, Color Emission) MaterialColors(int i) => (
        new ByteColor((byte)(20 * i), 100, (byte)(250 - 20 * i), 255),
        new ByteColor(10, (byte)(5 * i), 60, 255),
        // Emission is stored at 4 times the detail colour, so a quarter of it is a byte colour again.
        (Color)new ByteColor((byte)(8 * i), 40, 4, 255) * 4f);

    /// <summary>Builds the scene into a new world with a scripted clock and a memory log; no frame has run yet.</summary>
    public static TestScene Create(TestSceneOptions? options = null)
    {
        options ??= new TestSceneOptions();
        VESK.ResetForTests();
        var clock = new ScriptedWallClock(options.ClockStart);
        var log = new Log(LogLevel.Debug);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var world = new World(new WorldOptions
        {
            Log = log,
            Clock = clock,
            Display = new DisplaySettings(options.ScreenWidth, options.ScreenHeight),
            Seed = options.Seed,
        });
        var host = options.WithHost ? new RecordingHost(world.HostClasses) : null;
        var scene = new TestScene(world, clock, sink, host);
        scene.Populate(options);
        return scene;
    }

    public void Dispose()
    {
        Host?.Dispose();
        VESK.ResetForTests();
    }

    /// <summary>Sets the render resolution, the screen shape that framing reads.</summary>
    public void SetScreen(int width, int height) => World.Display.SetResolution(width, height, fullScreen: true);

    /// <summary>Sizes the aquarium: its renderers then span <paramref name="size"/> around the origin.</summary>
    public void SetAquariumSize(Vector3 size) => Box.Transform.LocalScale = size;

    /// <summary>Writes the defaults of every setting straight into the value fields, as a load from an empty store would.</summary>
    public void SetDefaultSettings()
    {
        var p = Prefs;
        p.FPS = 60;
        p.randomTimer = 86400;
        p.randomFish = false;
        p.cameraGyroMove = true;
        p.cameraMove = false;
        p.cameraGyroMoveAuto = false;
        p.customFishColors = false;
        p.touchFishCircle = true;
        p.bubbles = true;
        p.fishParticle = true;
        p.fishTarget = true;
        p.gyroPower = 2;
        p.cameraPower = 2;
        p.backgoundColor = new ByteColor(0, 0, 0, 255);
        p.lightColor = new ByteColor(255, 255, 255, 255);
        p.fishColor = new ByteColor(0, 181, 255, 255);
        p.fishSpecularColor = new ByteColor(0, 23, 53, 255);
        p.fishDetailsColor = new ByteColor(191, 56, 0, 255);
        p.fishTargetColor = new ByteColor(184, 255, 253, 255);
        p.touchFishCircleColor = new ByteColor(184, 255, 253, 255);
        p.colorGradient = 0;
        p.materialsFish = 0;
        p.fishDistance = 0;
        p.targetPaths = 0;
        p.randomFishList = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];
    }

    /// <summary>Runs one frame of a sixtieth of a second.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>The engine's error lines so far.</summary>
    public IReadOnlyList<string> Errors => LogSink.Messages(LogLevel.Error);

    private void Populate(TestSceneOptions options)
    {
        var world = World;
        var cube = CubeMesh();

        Materials = new Material[MaterialCount];
        for (int i = 0; i < MaterialCount; i++)
        {
            var (color, specular, emission) = MaterialColors(i);
            var m = new Material($"fish {i}", ShaderKind.Lit);
            m.SetColor(Material.ColorProperty, color);
            m.SetColor(Material.SpecColorProperty, specular);
            m.SetColor(Material.EmissionColorProperty, emission);
            Materials[i] = m;
        }
        TargetMaterial = new Material("target", ShaderKind.Unlit) { Color = new Color(1f, 0f, 1f, 1f) };
        TouchCircleMaterial = new Material("touch circle", ShaderKind.Unlit) { Color = new Color(0f, 1f, 0f, 1f) };

        Cam = world.CreateObject("CAM");
        Cam.Transform.LocalPosition = new Vector3(0.75f, -0.5f, 1f);
        CameraObject = world.CreateObject("Main Camera", Cam.Transform);
        CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = CameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.Projection = Projection.Orthographic;
        Camera.OrthographicSize = 3f;
        Camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        if (options.WithCameraMotion)
        {
            Gyro = Cam.AddComponent<CameraGyroRot>();
            Gyro.camSpirit = CameraObject;
            Sway = Cam.AddComponent<RotateSinCos>();
        }

        var lightObject = world.CreateObject("Light");
        lightObject.Transform.Rotation = Euler.ToQuaternion(50f, -30f, 0f);
        Light = lightObject.AddComponent<Light>();
        Light.Color = new Color(0.5f, 0.5f, 0.25f, 1f);

        Box = world.CreateObject("BOX");
        Box.Transform.LocalScale = new Vector3(4f, 4f, 4f);
        Box.AddComponent<MeshDrawer>().Mesh = cube;
        var sand = world.CreateObject("Sand", Box.Transform);
        sand.Transform.LocalScale = new Vector3(1f, 0.1f, 1f);
        sand.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        sand.AddComponent<MeshDrawer>().Mesh = cube;

        Paths = new SceneObject[PathCount];
        for (int i = 0; i < PathCount; i++)
        {
            Paths[i] = world.CreateObject($"Path{i}");
            Paths[i].Transform.Position = new Vector3(-1.5f, i - 1f, 1f);
            var spline = Paths[i].AddComponent<BezierSpline>();
            spline.Initialize(4);
            spline.Loop = true;
        }

        Target = world.CreateObject("Target");
        Target.Tag = "target";
        TargetRenderer = Target.AddComponent<MeshDrawer>();
        TargetRenderer.Mesh = cube;
        TargetRenderer.SharedMaterial = TargetMaterial;
        TargetWalker = Target.AddComponent<BezierWalker>();

        TouchCircle = world.CreateObject("TouchCircle");
        TouchCircleRenderer = TouchCircle.AddComponent<MeshDrawer>();
        TouchCircleRenderer.Mesh = cube;
        TouchCircleRenderer.SharedMaterial = TouchCircleMaterial;

        FishTemplate = new SceneTemplate("betta", w => BuildFish(w, cube, Materials[0]));
        InitialFish = BuildFish(world, cube, Materials[0]);
        InitialFish.Name = Manager.FishName;
        InitialFish.Transform.Position = FishStartPosition;
        InitialFish.Transform.Rotation = FishStartRotation;
        var body = InitialFish.Transform.Find(Manager.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;

        FishParticle = world.CreateObject("FishParticle");
        FishParticles = FishParticle.AddComponent<ParticleSystem>();
        FishParticles.ColorOverLifetime.Enabled = true;
        FishParticles.Shape.Kind = ShapeKind.SkinnedMeshDrawer;
        FishParticles.Shape.SkinnedMeshDrawer = body;

        Bubbles = world.CreateObject("Bubbles");
        BubbleParticles = Bubbles.AddComponent<ParticleSystem>();
        var burst = world.CreateObject("BubbleBurst", Bubbles.Transform);
        burst.AddComponent<ParticleSystem>();

        ManagerObject = world.CreateObject("Manager");
        Manager = ManagerObject.AddComponent<Manager>();
        AutoMove = ManagerObject.AddComponent<AutoMove>();
        AutoMove.targetTouch = TouchCircle;
        AutoMove.fish = body.SceneObject;
        Manager.CAM = Cam;
        Manager.camera = Camera;
        Manager.materialsFish = Materials;
        Manager.targetPaths = Paths;
        Manager.fish = body;
        Manager.okoL = InitialFish.Transform.Find(Manager.LeftEyePath)!.SceneObject.GetComponent<MeshDrawer>();
        Manager.okoR = InitialFish.Transform.Find(Manager.RightEyePath)!.SceneObject.GetComponent<MeshDrawer>();
        Manager.target = Target;
        Manager.lightColor = Light;
        Manager.touchCircle = TouchCircle;
        Manager.fishParticle = FishParticle;
        Manager.bubbles = Bubbles;
        Manager.fishTemplate = FishTemplate;

        SettingsObject = world.CreateObject("Settings");
        Prefs = SettingsObject.AddComponent<AndroidPreferences>();
        if (options.WithStartup) Startup = SettingsObject.AddComponent<LWStart2>();

        if (options.WithBridge)
        {
            var bridgeObject = world.CreateObject("VESK");
            Bridge = bridgeObject.AddComponent<VESK>();
        }
    }

    // The parts that the manager looks up by path, with the renderers it recolours.
    private static SceneObject BuildFish(World world, Mesh mesh, Material material)
    {
        var root = world.CreateObject("betta");
        var betta7 = world.CreateObject("betta7", root.Transform);
        var bodyObject = world.CreateObject("betta4.008", betta7.Transform);
        var body = bodyObject.AddComponent<SkinnedMeshDrawer>();
        body.SharedMesh = mesh;
        body.SharedMaterial = material;
        var armature = world.CreateObject("Armature.004", betta7.Transform);
        var bone = world.CreateObject("Bone", armature.Transform);
        foreach (var (name, x) in new[] { ("okoL", -0.1f), ("okoR", 0.1f) })
        {
            var eye = world.CreateObject(name, bone.Transform);
            eye.Transform.LocalPosition = new Vector3(x, 0.05f, 0.3f);
            eye.Transform.LocalScale = new Vector3(0.05f);
            var r = eye.AddComponent<MeshDrawer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }
        return root;
    }

    private static Mesh CubeMesh()
    {
        var mesh = new Mesh("cube")
        {
            Vertices =
            [
                new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
                new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
            ],
            Indices = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 2, 3, 7, 2, 7, 6, 1, 2, 6, 1, 6, 5, 0, 4, 7, 0, 7, 3],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
