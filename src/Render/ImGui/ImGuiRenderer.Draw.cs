using ImGuiNET;
using Raylib_cs;

namespace Bettascape.Render.ImGui;

public sealed unsafe partial class ImGuiRenderer
{
    private static void Draw(ImDrawDataPtr data, int fbWidth, int fbHeight)
    {
        if (data.NativePtr == null || data.CmdListsCount == 0) return;
        if (fbWidth <= 0 || fbHeight <= 0) return;
        var scale = data.FramebufferScale;
        var origin = data.DisplayPos;

        // Whatever the scene left in the batch goes out first, under the panel.
        Rlgl.DrawRenderBatchActive();
        OverBlend.Use();
        if (SceneRenderer.CpuFrameOwner is { } composed) PrepareCpuOverlay(composed, data, fbWidth, fbHeight);
        // ImGui lays out in the window's units, which are not the framebuffer's pixels on a scaled
        // (HiDPI) output: its own projection maps them onto the whole framebuffer.
        var size = data.DisplaySize;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(origin.X, origin.X + size.X, origin.Y + size.Y, origin.Y, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableScissorTest();

        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                float x0 = (clip.X - origin.X) * scale.X, y0 = (clip.Y - origin.Y) * scale.Y;
                float x1 = (clip.Z - origin.X) * scale.X, y1 = (clip.W - origin.Y) * scale.Y;
                x0 = Math.Max(x0, 0f);
                y0 = Math.Max(y0, 0f);
                x1 = Math.Min(x1, fbWidth);
                y1 = Math.Min(y1, fbHeight);
                if (x1 <= x0 || y1 <= y0) continue;
                // GL's scissor counts rows from the bottom.
                Rlgl.Scissor((int)x0, (int)(fbHeight - y1), (int)(x1 - x0), (int)(y1 - y0));
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, cmd.ElemCount, (uint)cmd.TextureId);
                // Each command's scissor holds only for its own triangles.
                Rlgl.DrawRenderBatchActive();
            }
        }

        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    // A frame composed on the CPU is not in the window yet: every rectangle the panel draws in
    // gets the frame's pixels first, before any triangle, and is read back before it is shown.
    private static void PrepareCpuOverlay(SceneRenderer composed, ImDrawDataPtr data, int fbWidth, int fbHeight)
    {
        var scale = data.FramebufferScale;
        var origin = data.DisplayPos;
        Span<(int X0, int Y0, int X1, int Y1)> seen = stackalloc (int, int, int, int)[16];
        int count = 0;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                int x0 = Math.Max(0, (int)MathF.Floor((clip.X - origin.X) * scale.X)), y0 = Math.Max(0, (int)MathF.Floor((clip.Y - origin.Y) * scale.Y));
                int x1 = Math.Min(fbWidth, (int)MathF.Ceiling((clip.Z - origin.X) * scale.X)), y1 = Math.Min(fbHeight, (int)MathF.Ceiling((clip.W - origin.Y) * scale.Y));
                if (x1 <= x0 || y1 <= y0) continue;
                bool inside = false;
                for (int i = 0; i < count && !inside; i++)
                    inside = x0 >= seen[i].X0 && y0 >= seen[i].Y0 && x1 <= seen[i].X1 && y1 <= seen[i].Y1;
                if (inside) continue;
                if (count < seen.Length) seen[count++] = (x0, y0, x1, y1);
                composed.PrepareOverlay(x0, y0, x1 - x0, y1 - y0);
            }
        }
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, uint count, uint textureId)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (uint i = 0; i + 2 < count; i += 3)
        {
            // Room for all three corners is checked first, so a flush falls between triangles,
            // never inside one.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(textureId);
            }
            Vertex(vertices + indices[i]);
            Vertex(vertices + indices[i + 1]);
            Vertex(vertices + indices[i + 2]);
        }
        Rlgl.End();
    }

    private static void Vertex(ImDrawVert* v)
    {
        uint col = v->col;
        // ImGui packs colours as ABGR: red in the low byte.
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
        // rlgl attaches the current colour and texture coordinate to a vertex, so the position
        // goes last.
        Rlgl.TexCoord2f(v->uv.X, v->uv.Y);
        Rlgl.Vertex2f(v->pos.X, v->pos.Y);
    }
}
