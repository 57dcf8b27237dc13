/*
 * Builds the betta's rest skeleton once, on first use, as one flat list that other code addresses
 * by position. The order is spine, caudal rays, dorsal, anal, pectoral and ventral bones, and the
 * index methods compute offsets from that same order, so a change to one needs the same change to
 * the other. Parents come before their children, because BettaTemplate creates the transforms in a
 * single pass and looks up each parent by index. BettaSwim then poses those transforms by the same
 * indices.
 */
using System.Numerics;

namespace Bettascape.Content.Fish;

/// <summary>
/// The betta's bones: a spine chain from the head ("Bone") to the tail base, a fan of
/// three-segment rays in the caudal fin, stations along the dorsal and anal bases, and the
/// paired pectoral and ventral fins. Rest rotations are all identity.
/// </summary>
public static class BettaSkeleton
{
    public const string HeadBoneName = "Bone";
    public const float CaudalSegmentLength = 0.21f;

    private static readonly Lazy<IReadOnlyList<BoneSpec>> LazyBones = new(Make);

    public static IReadOnlyList<BoneSpec> Bones => LazyBones.Value;

    public static int SpineCount => BettaShape.SpineZ.Length;

    /// <summary>The index of the spine bone at or just ahead of z (the one whose segment holds z).</summary>
    public static int SpineAhead(float z)
    {
        // The search relies on SpineZ falling from head to tail. A z beyond the head gives 0, one
        // behind the tail base gives the last bone, and a z exactly on a bone gives that bone.
        var s = BettaShape.SpineZ;
        int i = 0;
        while (i + 1 < s.Length && s[i + 1] >= z) i++;
        return i;
    }

    /// <summary>The two spine bones around z and the blend towards the second.</summary>
    public static (int A, int B, float T) SpineAround(float z)
    {
        var s = BettaShape.SpineZ;
        // Beyond either end both indices name the end bone, which also guarantees that a + 1
        // exists below.
        if (z >= s[0]) return (0, 0, 0f);
        if (z <= s[^1]) return (s.Length - 1, s.Length - 1, 0f);
        int a = SpineAhead(z);
        // With bones at z 0.2 and 0.1, a z of 0.175 gives 0.025 / 0.1 = 0.25, a quarter of the way
        // to the second.
        float t = (s[a] - z) / (s[a] - s[a + 1]);
        return (a, a + 1, t);
    }

    public static int IndexOf(string name)
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Name == name) return i;
        // No bone has this name; names are compared exactly, including case.
        return -1;
    }

    /// <summary>
    /// A ray's segments are adjacent: with three to a ray, ray 2 segment 1 is SpineCount + 7.
    /// </summary>
    public static int CaudalBone(int ray, int segment) => SpineCount + ray * BettaShape.CaudalSegments + segment;

    public static int DorsalBone(int station) => SpineCount + BettaShape.CaudalRays * BettaShape.CaudalSegments + station;

    /// <summary>
    /// DorsalBone(DorsalStations) is one past the last dorsal bone, so it is where the anal bones
    /// start.
    /// </summary>
    public static int AnalBone(int station) => DorsalBone(BettaShape.DorsalStations) + station;

    public static int PectoralBone(int side) => AnalBone(BettaShape.AnalStations) + side;

    public static int VentralBone(int side) => PectoralBone(2) + side;

    private static IReadOnlyList<BoneSpec> Make()
    {
        var list = new List<BoneSpec>();
        var spine = BettaShape.SpineZ;
        for (int i = 0; i < spine.Length; i++)
        {
            string name = i == 0 ? HeadBoneName : $"Bone.{i:000}";
            var pos = new Vector3(0f, BettaShape.CentreY(BettaShape.UAt(spine[i])), spine[i]);
            // The head gets parent -1, which BettaTemplate takes to mean the armature itself.
            list.Add(new BoneSpec(name, i - 1, pos, BoneRole.Spine, 0, 0, BettaShape.UAt(spine[i]), Vector3.UnitY, Vector3.UnitX));
        }
        int tail = spine.Length - 1;
        for (int r = 0; r < BettaShape.CaudalRays; r++)
        {
            float theta = BettaShape.CaudalRayAngle(r);
            var d = BettaShape.CaudalDirection(theta);
            // Perpendicular to both the ray and the X axis, so turning about it carries the ray
            // sideways.
            var swing = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitX));
            for (int s = 0; s < BettaShape.CaudalSegments; s++)
            {
                var pos = BettaShape.CaudalBase(theta) + d * (CaudalSegmentLength * s);
                // The previous segment was added just before this one, so it is the last in the
                // list.
                int parent = s == 0 ? tail : list.Count - 1;
                // Along runs on past the tail base as 1, 1.22, 1.44.
                list.Add(new BoneSpec($"Caudal.{r}.{s}", parent, pos, BoneRole.Caudal, r, s, 1f + s * 0.22f, swing, Vector3.UnitX));
            }
        }
        for (int k = 0; k < BettaShape.DorsalStations; k++)
        {
            // Runs from 0 at the first station to 1 at the last, which needs at least two
            // stations.
            float t = k / (float)(BettaShape.DorsalStations - 1);
            var pos = BettaShape.DorsalBase(t);
            var swing = Vector3.Normalize(Vector3.Cross(BettaShape.DorsalDirection(t), Vector3.UnitX));
            list.Add(new BoneSpec($"Dorsal.{k}", SpineAhead(pos.Z), pos, BoneRole.Dorsal, k, 0, BettaShape.UAt(pos.Z), swing, Vector3.UnitX));
        }
        for (int k = 0; k < BettaShape.AnalStations; k++)
        {
            float t = k / (float)(BettaShape.AnalStations - 1);
            var pos = BettaShape.AnalBase(t);
            var swing = Vector3.Normalize(Vector3.Cross(BettaShape.AnalDirection(t), Vector3.UnitX));
            list.Add(new BoneSpec($"Anal.{k}", SpineAhead(pos.Z), pos, BoneRole.Anal, k, 0, BettaShape.UAt(pos.Z), swing, Vector3.UnitX));
        }
        for (int side = 0; side < 2; side++)
        {
            var pos = BettaShape.PectoralBase(side);
            // Paired fins hang from the head bone, so the spine's wave further back does not carry
            // them.
            list.Add(new BoneSpec(side == 0 ? "PectoralL" : "PectoralR", 0, pos, BoneRole.Pectoral, side, 0, BettaShape.UAt(pos.Z), Vector3.UnitY, Vector3.UnitZ));
        }
        for (int side = 0; side < 2; side++)
        {
            var pos = BettaShape.VentralBase(side);
            list.Add(new BoneSpec(side == 0 ? "VentralL" : "VentralR", 0, pos, BoneRole.Ventral, side, 0, BettaShape.UAt(pos.Z), Vector3.UnitZ, Vector3.UnitX));
        }
        return list;
    }
}
