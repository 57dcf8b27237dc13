using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Fish;

/// <summary>
/// The betta as a template. Each instance is:
/// <code>
/// (root)                      BettaSwim, plus whatever <c>decorate</c> adds (steering, sensors)
///   betta7                    the visible fish, turned and banked by BettaSwim
///     betta4.008              body, SkinnedMeshDrawer (the fish material)
///     fins                    fins, SkinnedMeshDrawer, translucent, FinMaterialFollower
///     Armature.004
///       Bone                  head
///         okoL, okoR          eyes, MeshDrawer (the fish material)
///         Bone.001 .. Bone.005, Caudal.r.s, Dorsal.k, Anal.k
///         PectoralL/R, VentralL/R
/// </code>
/// Meshes are made once and shared by every instance.
/// </summary>
public sealed class BettaTemplate
{
    public const string VisualPath = "betta7";
    public const string BodyPath = "betta7/betta4.008";
    public const string FinsPath = "betta7/fins";
    public const string LeftEyePath = "betta7/Armature.004/Bone/okoL";
    public const string RightEyePath = "betta7/Armature.004/Bone/okoR";

    /// <summary>The fish is modelled a unit long and shown a little larger in the tank.</summary>
    public const float Scale = 1.15f;

    private readonly Mesh _body;
    private readonly DetailLevel[] _bodyCoarser;
    private readonly Mesh _fins;
    private readonly Mesh _veilFins;
    private readonly Mesh _eyeL;
    private readonly Mesh _eyeR;
    private readonly Material _material;
    private readonly Action<SceneObject>? _decorate;

    public BettaTemplate(Material material, Action<SceneObject>? decorate = null)
    {
        _material = material ?? throw new ArgumentNullException(nameof(material));
        _decorate = decorate;
        var bind = BindPoses();
        _body = BettaBodyMesh.Build();
        _body.BindPoses = bind;
        _bodyCoarser = BodyDetail.Select(d => new DetailLevel(() =>
        {
            var m = BettaBodyMesh.Build(d.Rings, d.Around, d.Averaged);
            m.BindPoses = bind;
            return m;
        }, d.MaxPixels)).ToArray();
        _fins = BettaFinMesh.Build();
        _fins.BindPoses = bind;
        _veilFins = BettaFinMesh.Build(FinForm.Veiltail);
        _veilFins.BindPoses = bind;
        _eyeL = BettaEyeMesh.Build(0);
        _eyeR = BettaEyeMesh.Build(1);
        Template = new SceneTemplate("betta", Build);
    }

    public SceneTemplate Template { get; }

    public Mesh BodyMesh => _body;

    /// <summary>The body's coarser meshes, finest first, each with the largest size on screen it is drawn at.</summary>
    public IReadOnlyList<DetailLevel> BodyCoarser => _bodyCoarser;

    // Where a software renderer draws the body coarser. The scales show as a lattice down to
    // about 3 pixels a row (a body some 90 pixels across), and only the full mesh draws that
    // lattice; below it the triangles are mostly their 4x4-pixel blocks' overhead. The first
    // samples the scales as the full mesh does; the smaller ones average them away rather than
    // sample them into blotches.
    private static readonly (int Rings, int Around, bool Averaged, float MaxPixels)[] BodyDetail =
    [
        (64, 48, false, 80f),
        (44, 36, true, 55f),
        (30, 24, true, 38f),
    ];

    public Mesh FinMesh => _fins;

    /// <summary>Bones rest unrotated, so each bind pose only undoes the bone's rest position.</summary>
    internal static Matrix4x4[] BindPoses()
    {
        var bones = BettaSkeleton.Bones;
        var bind = new Matrix4x4[bones.Count];
        for (int i = 0; i < bind.Length; i++) bind[i] = Matrix4x4.CreateTranslation(-bones[i].RestPosition);
        return bind;
    }

    private SceneObject Build(World world)
    {
        var root = world.CreateObject("betta");
        var visual = world.CreateObject("betta7", root.Transform);
        visual.Transform.LocalScale = new Vector3(Scale);
        var bodyObject = world.CreateObject("betta4.008", visual.Transform);
        var finsObject = world.CreateObject("fins", visual.Transform);
        var armature = world.CreateObject("Armature.004", visual.Transform);

        var boneDefs = BettaSkeleton.Bones;
        var bones = new Transform[boneDefs.Count];
        for (int i = 0; i < boneDefs.Count; i++)
        {
            var boneDef = boneDefs[i];
            var parent = boneDef.Parent < 0 ? armature.Transform : bones[boneDef.Parent];
            var go = world.CreateObject(boneDef.Name, parent);
            var parentRest = boneDef.Parent < 0 ? Vector3.Zero : boneDefs[boneDef.Parent].RestPosition;
            go.Transform.LocalPosition = boneDef.RestPosition - parentRest;
            bones[i] = go.Transform;
        }

        var body = bodyObject.AddComponent<SkinnedMeshDrawer>();
        body.SharedMesh = _body;
        body.Coarser = _bodyCoarser;
        body.Bones = bones;
        body.SharedMaterial = _material;
        // Without multisampling the body's outline shows its pixels; the fins fade out by themselves.
        bodyObject.AddComponent<SmoothEdges>();

        var fins = finsObject.AddComponent<SkinnedMeshDrawer>();
        fins.SharedMesh = _fins;
        fins.Bones = bones;
        // Fins draw over the body where they overlap it.
        fins.SortingOrder = 1;
        var follower = new FinMaterialFollower { Body = body, Fins = fins, HalfmoonFins = _fins, VeiltailFins = _veilFins };
        finsObject.AddComponent(follower);

        var head = bones[0];
        for (int side = 0; side < 2; side++)
        {
            var eye = world.CreateObject(side == 0 ? "okoL" : "okoR", head);
            eye.Transform.LocalPosition = BettaShape.EyeCentre(side) - boneDefs[0].RestPosition;
            var r = eye.AddComponent<MeshDrawer>();
            r.Mesh = side == 0 ? _eyeL : _eyeR;
            r.SharedMaterial = _material;
        }

        var swim = new BettaSwim { Bones = bones, Body = visual.Transform };
        root.AddComponent(swim);
        _decorate?.Invoke(root);
        return root;
    }
}
