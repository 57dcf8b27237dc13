using System.Numerics;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Splines;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Lays out the "BEZIER" path from the fish's start position through two fixed points.</summary>
public sealed class MoveFish : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public SceneObject? fish;
    #pragma warning restore IDE1006

    protected override void OnStart()
    {
        var path = World.CreateObject("New Game Object");
        var spline = path.AddComponent<BezierSpline>();
        path.Name = "BEZIER";
        spline.Initialize(2);
        spline.InsertNewPointAt(spline.Count);
        spline[0].LocalPosition = fish!.Transform.Position;
        spline[1].LocalPosition = new Vector3(15f, 0f, -2f);
        spline[2].LocalPosition = new Vector3(-3f, 10f, 15f);
        spline.AutoConstructSpline();
    }

    /// <summary>Marks the end of the path in the log; a scene may bind it to an event.</summary>
    public void EndEspline() => World.Log.Info("END");
}
