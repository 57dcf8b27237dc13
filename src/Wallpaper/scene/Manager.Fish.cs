using System.Numerics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.behaviours;

namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    internal const string FishName = "fish";
    internal const string BodyPath = "betta7/betta4.008";
    internal const string LeftEyePath = "betta7/Armature.004/Bone/okoL";
    internal const string RightEyePath = "betta7/Armature.004/Bone/okoR";

    /// <summary>Replaces the fish by a fresh copy of its template, in the same place and facing the same way.</summary>
    public void CreateFish()
    {
        var template = fishTemplate ?? throw new InvalidOperationException($"Manager.{nameof(fishTemplate)} is not set in the scene.");
        var old = World.Find(FishName);
        var position = old is null ? Vector3.Zero : old.Transform.Position;
        var rotation = old is null ? Quaternion.Identity : old.Transform.Rotation;

        var fresh = World.Spawn(template, position, rotation);
        fresh.Name = FishName;
        SkinnedMeshDrawer body;
        MeshDrawer left, right;
        try
        {
            body = PartOf<SkinnedMeshDrawer>(fresh, BodyPath);
            left = PartOf<MeshDrawer>(fresh, LeftEyePath);
            right = PartOf<MeshDrawer>(fresh, RightEyePath);
        }
        catch
        {
            // A template without its parts is an authoring fault: keep the fish we have.
            World.Destroy(fresh);
            throw;
        }
        if (old is not null) World.Destroy(old);

        fish = body;
        okoL = left;
        okoR = right;
        RequireComponent<ParticleSystem>(Require(fishParticle, nameof(fishParticle)), nameof(fishParticle)).Shape.SkinnedMeshDrawer = fish;
        RequireComponent<AutoMove>(SceneObject, "sceneObject").fish = fish.SceneObject;
    }

    /// <summary>A fresh fish that keeps its material and, when they are on, the custom colours.</summary>
    public void CreateAndUpdateFishData()
    {
        CreateFish();
        var prefs = Prefs;
        SetMaterialType(prefs.materialsFish, false);
        if (prefs.customFishColors)
        {
            SetFishColor(prefs.fishColor);
            SetFishSpecularColor(prefs.fishSpecularColor);
            SetFishDetailColor(prefs.fishDetailsColor);
        }
    }

    private static T PartOf<T>(SceneObject root, string path) where T : class =>
        root.Transform.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The fish template has no {typeof(T).Name} at '{path}'.");
}
