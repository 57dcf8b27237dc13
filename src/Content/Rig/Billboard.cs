using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>Turns its object to face the same way as the main camera, so flat markers are seen face on.</summary>
public sealed class Billboard : Component
{
    protected override void OnAfterStep()
    {
        var cam = World.MainCamera;
        if (cam is null) return;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
