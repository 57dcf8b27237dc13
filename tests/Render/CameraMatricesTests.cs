/*
 * Checks the projection matrices built for a camera, by sending known world points through view
 * and projection and looking at the normalized coordinates. MakeCamera sets up a camera on a 200
 * by 100 display, so its aspect is 2. The points are chosen so that the right answer follows from
 * the camera's settings alone, or from its own screen mapping.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

public class CameraMatricesTests
{
    private static Camera MakeCamera(Projection projection, Vector3 position, Quaternion rotation)
    {
        var world = new World(new WorldOptions { Display = new DisplaySettings(200, 100) });
        var go = world.CreateObject("cam");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.Projection = projection;
        // Has an effect in the orthographic cases only; it is half the height of the view.
        cam.OrthographicSize = 3f;
        return cam;
    }

    /// <summary>
    /// Runs a test once for each kind of projection, as the two matrices are built differently but
    /// must agree on direction and depth range.
    /// </summary>
    public static TheoryData<Projection> Projections => new() { Projection.Perspective, Projection.Orthographic };

    /// <summary>
    /// With no rotation the camera looks along +Z, and a wrong sign in a matrix would mirror the
    /// picture without any other error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void Right_is_right_and_up_is_up(Projection projection)
    {
        var cam = MakeCamera(projection, new Vector3(0f, 0f, -10f), Quaternion.Identity);
        var p = CameraMatrices.Projection(cam, cam.Aspect);
        Assert.True(CameraMatrices.WorldToNdc(new Vector3(1f, 0f, 0f), cam.ViewMatrix, p).X > 0f);
        Assert.True(CameraMatrices.WorldToNdc(new Vector3(0f, 1f, 0f), cam.ViewMatrix, p).Y > 0f);
    }

    [Theory]
    [MemberData(nameof(Projections))]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range(Projection projection)
    {
        var cam = MakeCamera(projection, Vector3.Zero, Quaternion.Identity);
        cam.NearClip = 0.5f;
        cam.FarClip = 50f;
        var p = CameraMatrices.Projection(cam, 2f);
        Assert.Equal(-1f, CameraMatrices.WorldToNdc(new Vector3(0f, 0f, 0.5f), cam.ViewMatrix, p).Z, 4);
        Assert.Equal(1f, CameraMatrices.WorldToNdc(new Vector3(0f, 0f, 50f), cam.ViewMatrix, p).Z, 4);
        // Depth 10 lies between the planes, but not evenly in perspective: it comes out near 0.92,
        // against about -0.62 in the orthographic case.
        float mid = CameraMatrices.WorldToNdc(new Vector3(0f, 0f, 10f), cam.ViewMatrix, p).Z;
        Assert.InRange(mid, -1f, 1f);
    }

    /// <summary>
    /// Takes a pixel to the world with the camera and back with the matrices. Pixel 150 of 200
    /// means an x of 0.5, and 30 of 100 a y of -0.4. The camera is moved and turned so that errors
    /// in the view matrix show as well.
    /// </summary>
    [Fact]
    public void Projection_agrees_with_the_cameras_own_screen_mapping()
    {
        var cam = MakeCamera(Projection.Perspective, new Vector3(1f, 2f, -6f), Euler.ToQuaternion(10f, 25f, 5f));
        var p = CameraMatrices.Projection(cam, cam.Aspect);
        var world = cam.ScreenToWorldPoint(new Vector3(150f, 30f, 7f));
        var ndc = CameraMatrices.WorldToNdc(world, cam.ViewMatrix, p);
        Assert.Equal(150f, (ndc.X + 1f) * 0.5f * 200f, 2);
        Assert.Equal(30f, (ndc.Y + 1f) * 0.5f * 100f, 2);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var cam = MakeCamera(Projection.Orthographic, new Vector3(0f, 0f, -5f), Quaternion.Identity);
        var p = CameraMatrices.Projection(cam, 2f);
        Assert.Equal(1f, CameraMatrices.WorldToNdc(new Vector3(0f, 3f, 0f), cam.ViewMatrix, p).Y, 4);
        // Half height 3 times aspect 2 gives a half width of 6. The point is much farther away
        // than the one above, and distance must not matter here.
        Assert.Equal(1f, CameraMatrices.WorldToNdc(new Vector3(6f, 0f, 20f), cam.ViewMatrix, p).X, 4);
    }
}
