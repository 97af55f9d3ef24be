using System.Numerics;
using Kelvora.Engine.Desktop.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into the current window frame: each camera pass is clipped
/// to its viewport and cleared, then its items and the overlay are drawn in list order.
/// </summary>
/// <remarks>Engine coordinates have the origin at the bottom left; the window's is at the top left, so every y is flipped against the window height.</remarks>
internal sealed class FrameDrawer(TextureCache textures, TextRenderer text)
{
    private int _height;
    private Rect? _scissor;

    /// <summary>Draws <paramref name="frame"/> into a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(RenderFrame frame, int width, int height)
    {
        _height = height;
        foreach (var item in frame.Overlay) RequireText(item);
        foreach (var pass in frame.Passes)
            foreach (var item in pass.Items) RequireText(item);
        text.LoadPending();

        Rlgl.DisableBackfaceCulling();
        var whole = new Rect(0, 0, width, height);
        foreach (var pass in frame.Passes)
        {
            var viewport = Intersect(pass.Viewport, whole);
            if (viewport.Width <= 0 || viewport.Height <= 0) continue;
            SetScissor(viewport);
            if (pass.Clears) Raylib.ClearBackground(pass.ClearColor.ToRaylib());
            foreach (var item in pass.Items) DrawItem(item, viewport);
        }
        foreach (var item in frame.Overlay) DrawItem(item, whole);
        SetScissor(null);
        textures.EndFrame();
    }

    private void RequireText(in DrawItem item)
    {
        if (item.Kind == DrawKind.Text && item.Text != null) text.Require(item.Text);
    }

    private void DrawItem(in DrawItem item, Rect area)
    {
        var clip = item.Clip is Rect c ? Intersect(area, c) : area;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        SetScissor(clip);
        switch (item.Kind)
        {
            case DrawKind.Quad:
                if (item.Texture == null) return;
                uint id = textures.Get(item.Texture);
                if (id == 0) return;
                float w = item.Texture.Width, h = item.Texture.Height;
                var s = item.Source;
                DrawQuad(item, id, new Vector2(s.XMin / w, s.YMin / h), new Vector2(s.XMax / w, s.YMax / h));
                break;
            case DrawKind.SolidQuad:
                DrawQuad(item, Rlgl.GetTextureIdDefault(), Vector2.Zero, Vector2.One);
                break;
            case DrawKind.Text:
                text.Draw(item, _height);
                break;
        }
    }

    private void DrawQuad(in DrawItem item, uint textureId, Vector2 uvMin, Vector2 uvMax)
    {
        var color = item.Color.ToRaylib();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Corner(item.P3, uvMin.X, uvMax.Y);
        Corner(item.P0, uvMin.X, uvMin.Y);
        Corner(item.P1, uvMax.X, uvMin.Y);
        Corner(item.P2, uvMax.X, uvMax.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Corner(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    private void SetScissor(Rect? area)
    {
        if (area == _scissor) return;
        _scissor = area;
        if (area is not Rect r)
        {
            Raylib.EndScissorMode();
            return;
        }
        int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
        int top = _height - (int)MathF.Ceiling(r.YMax), bottom = _height - (int)MathF.Floor(r.YMin);
        Raylib.BeginScissorMode(x0, top, x1 - x0, bottom - top);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
