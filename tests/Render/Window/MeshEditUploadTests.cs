/*
 * Edits a quad's arrays in place, marks what changed and checks both the rendered pixels and the
 * number of buffers sent again. The object stays at x = -1.2 throughout; only its vertices move,
 * by 2.4, so the quad appears left or right of the centre. Each edit follows the same order:
 * change the arrays, recalculate the bounds if positions moved, mark the mesh, then render. The
 * first test follows one mesh through several edits, the second counts the buffers for each kind
 * of edit.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>A mesh edited in place reaches the GPU: moved positions alone, or every array.</summary>
[Collection(RenderWindowCollection.Name)]
public class MeshEditUploadTests(RenderWindowFixture fixture)
{
    /// <summary>
    /// A unit square facing -Z, its triangles wound to agree with its normals. The tint sits in the
    /// vertex colours and the material is white, so changing Colors alone changes what is seen.
    /// </summary>
    private static Mesh Quad(Color tint)
    {
        var m = new Mesh("quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Colors = [tint, tint, tint, tint],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        m.RecalculateBounds();
        return m;
    }

    [WindowFact]
    public void Moved_positions_and_then_new_colours_both_show()
    {
        var world = Create();
        var mesh = Quad(new Color(1f, 0.2f, 0.2f));
        AddMesh(world, mesh, new Material("Flat", ShaderKind.Unlit) { Color = Color.White }, new Vector3(-1.2f, 0f, 0f));
        var first = fixture.Render(world);
        // Sample points 50 pixels either side of the centre. The quad spans x from -1.7 to -0.7 at
        // first and from 0.7 to 1.7 once moved, so one point shows it and the other shows
        // background.
        int left = RenderWindowFixture.Width / 2 - 50, right = RenderWindowFixture.Width / 2 + 50, mid = RenderWindowFixture.Height / 2;
        Assert.False(IsBackground(first, left, mid));
        Assert.True(IsBackground(first, right, mid));

        // Moved in place, only the positions marked: the quad shows in its new place, still red.
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += new Vector3(2.4f, 0f, 0f);
        // Writing to an array element gives the mesh no notice, so the bounds and the mark both
        // have to be brought up to date by hand.
        mesh.RecalculateBounds();
        mesh.MarkPositionsChanged();
        var moved = fixture.Render(world);
        Assert.True(IsBackground(moved, left, mid));
        var p = Pixel(moved, right, mid);
        Assert.True(p.R > 200 && p.G < 90, $"the moved quad is {p}");
        // One positions-only mark leaves Version one ahead of AttributesVersion. MarkChanged, at
        // the end of the test, makes the two equal again.
        Assert.Equal(mesh.AttributesVersion + 1, mesh.Version);
        // And back, now that the mesh is kept for edits: the positions alone are sent.
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] -= new Vector3(2.4f, 0f, 0f);
        mesh.RecalculateBounds();
        mesh.MarkPositionsChanged();
        var back = fixture.Render(world);
        Assert.True(IsBackground(back, right, mid));
        var b = Pixel(back, left, mid);
        Assert.True(b.R > 200 && b.G < 90, $"the quad moved back is {b}");
        // Moved right once more and rendered before the recolouring, so that the colour change is
        // the only edit still to be sent when it is checked.
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += new Vector3(2.4f, 0f, 0f);
        mesh.RecalculateBounds();
        mesh.MarkPositionsChanged();
        fixture.Render(world);

        // New colours, every array marked: the colour follows.
        for (int i = 0; i < mesh.Colors!.Length; i++) mesh.Colors[i] = new Color(0.2f, 0.2f, 1f);
        mesh.MarkChanged();
        var recoloured = fixture.Render(world);
        var q = Pixel(recoloured, right, mid);
        Assert.True(q.B > 200 && q.R < 90, $"the recoloured quad is {q}");
        Assert.Equal(mesh.Version, mesh.AttributesVersion);
    }

    public enum Edit { Positions, Colours, Both, Every }

    // Sent again: the arrays the edit marked, per chunk (the quad is one chunk).
    [WindowTheory]
    [InlineData(Edit.Positions, 1)]
    [InlineData(Edit.Colours, 1)]
    [InlineData(Edit.Both, 2)]
    [InlineData(Edit.Every, 4)]
    public void An_edit_sends_again_only_the_arrays_it_marked(Edit edit, int buffers)
    {
        var world = Create();
        var mesh = Quad(new Color(1f, 0.2f, 0.2f));
        AddMesh(world, mesh, new Material("Flat", ShaderKind.Unlit) { Color = Color.White }, new Vector3(-1.2f, 0f, 0f));
        fixture.Render(world);
        // The first edit uploads the mesh again as one kept for edits.
        mesh.MarkChanged();
        fixture.Render(world);
        // That upload does not count as buffers sent again, so the count starts from zero for the
        // edit under test.
        Assert.Equal(0, fixture.Run((_, renderer) => renderer.LastBuffersSent));
        // Nothing edited: nothing sent.
        fixture.Render(world);
        Assert.Equal(0, fixture.Run((_, renderer) => renderer.LastBuffersSent));

        bool move = edit is Edit.Positions or Edit.Both or Edit.Every;
        bool recolour = edit is Edit.Colours or Edit.Both or Edit.Every;
        if (move)
        {
            for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += new Vector3(2.4f, 0f, 0f);
            mesh.RecalculateBounds();
        }
        if (recolour)
        {
            for (int i = 0; i < mesh.Colors!.Length; i++) mesh.Colors[i] = new Color(0.2f, 0.2f, 1f);
        }
        // Every changes the same data as Both but marks it with MarkChanged, so four buffers are
        // expected instead of two. The narrower marks can be combined, and each adds one buffer.
        if (edit == Edit.Every) mesh.MarkChanged();
        else
        {
            if (move) mesh.MarkPositionsChanged();
            if (recolour) mesh.MarkColorsChanged();
        }
        var frame = fixture.Render(world);
        Assert.Equal(buffers, fixture.Run((_, renderer) => renderer.LastBuffersSent));
        // What was sent shows; what was not stays as it was.
        int left = RenderWindowFixture.Width / 2 - 50, right = RenderWindowFixture.Width / 2 + 50, mid = RenderWindowFixture.Height / 2;
        // The quad is looked for on the side where this edit should have left it, and the opposite
        // side must be background. A colour-only edit is therefore checked on the left, in blue.
        var p = Pixel(frame, move ? right : left, mid);
        Assert.True(IsBackground(frame, move ? left : right, mid));
        Assert.True(recolour ? p.B > 200 && p.R < 90 : p.R > 200 && p.G < 90, $"the quad after the edit is {p}");
        fixture.Render(world);
        // A render uses up the marks: with no new edit, the next one sends nothing.
        Assert.Equal(0, fixture.Run((_, renderer) => renderer.LastBuffersSent));
    }
}
