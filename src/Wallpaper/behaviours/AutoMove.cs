/*
 * Keeps a single marker object in step with touch: a finger going down shows and places it, later
 * finger events move it, and lifting hides it. The handlers are attached while the component is
 * enabled and detached when it is disabled. Both handlers that place the marker get their spot
 * from MarkerPosition.
 */
using Bettascape.Engine.Scene;
using Bettascape.Packages.Touch;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Shows the touch marker under the finger at the fish's depth.</summary>
public sealed class AutoMove : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public SceneObject? targetTouch;
    public SceneObject? fish;
    #pragma warning restore IDE1006

    protected override void OnEnabled()
    {
        var touch = TouchInput.For(World);
        touch.FingerDown += OnFingerDown;
        touch.FingerSet += OnFingerSet;
        touch.FingerUp += OnFingerUp;
    }

    protected override void OnDisabled()
    {
        var touch = TouchInput.For(World);
        touch.FingerDown -= OnFingerDown;
        touch.FingerSet -= OnFingerSet;
        touch.FingerUp -= OnFingerUp;
    }

    /// <summary>
    /// Hidden until the first touch; targetTouch must be assigned by now.
    /// </summary>
    protected override void OnStart() => targetTouch!.Active = false;

    public void OnFingerDown(TouchFinger finger)
    {
        // Work out the spot first: a failure leaves the marker as it was.
        var spot = MarkerPosition(finger);
        targetTouch!.Active = true;
        targetTouch.Transform.Position = spot;
    }

    /// <summary>
    /// Only moves the marker; showing it is left to OnFingerDown.
    /// </summary>
    public void OnFingerSet(TouchFinger finger)
    {
        var spot = MarkerPosition(finger);
        targetTouch!.Transform.Position = spot;
    }

    public void OnFingerUp(TouchFinger finger) => targetTouch!.Active = false;

    private System.Numerics.Vector3 MarkerPosition(TouchFinger finger)
    {
        var camera = World.MainCamera ?? throw new InvalidOperationException("There is no main camera for the touch marker.");
        _ = targetTouch ?? throw new InvalidOperationException("The touch marker is not set.");
        // Depth is measured along world Z, not the camera's own forward: a fish at Z 2 and a
        // camera at Z -10 give 12.
        float d = fish!.Transform.Position.Z - camera.Transform.Position.Z;
        return finger.GetLastWorldPosition(d, camera);
    }
}
