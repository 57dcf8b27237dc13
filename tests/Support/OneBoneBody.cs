using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Tests.Support;

/// <summary>A "Body" that draws a mesh skinned wholly to its one child "Bone": moving the bone moves the drawn surface.</summary>
internal static class OneBoneBody
{
    /// <summary>Weights every vertex of <paramref name="mesh"/> to the one bone and adds the body to <paramref name="world"/>.</summary>
    public static (SceneObject Body, SceneObject Bone, SkinnedMeshDrawer Drawer) Add(World world, Mesh mesh, Material? material = null)
    {
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), mesh.Vertices.Length).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        var body = world.CreateObject("Body");
        var bone = world.CreateObject("Bone", body.Transform);
        var drawer = body.AddComponent<SkinnedMeshDrawer>();
        drawer.SharedMesh = mesh;
        drawer.Bones = [bone.Transform];
        if (material is not null) drawer.SharedMaterial = material;
        return (body, bone, drawer);
    }
}
