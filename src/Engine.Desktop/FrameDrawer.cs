using System.Numerics;
using Kelvora.Engine.Desktop.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into the current window frame, or one pass into a render
/// target: each camera pass is clipped to its viewport and cleared, then its items and the
/// overlay are drawn in list order. Masked items are cut with the stencil buffer; items with
/// the fill material go through the fill shader.
/// </summary>
/// <remarks>Engine coordinates have the origin at the bottom left; the window's is at the top left, so every y is flipped against the height of what is drawn into.</remarks>
internal sealed class FrameDrawer(TextureCache textures, TextRenderer text, Shaders shaders)
{
    private int _height;
    private Rect? _scissor;
    private bool _stencilOn;
    private int _stencilFirst = -1, _stencilCount = -1;
    private SpriteMaskInteraction _stencilSide;
    private bool _warnedNoStencil;

    /// <summary>When set, every quad drawn is written down in it too.</summary>
    public DrawListRecorder? Recorder { get; set; }

    /// <summary>Draws <paramref name="frame"/> into a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(RenderFrame frame, int width, int height)
    {
        foreach (var item in frame.Overlay) RequireText(item);
        foreach (var pass in frame.Passes)
            foreach (var item in pass.Items) RequireText(item);
        text.LoadPending();

        _height = height;
        Rlgl.DisableBackfaceCulling();
        var whole = new Rect(0, 0, width, height);
        foreach (var pass in frame.Passes) DrawPassItems(pass, whole);
        foreach (var item in frame.Overlay) DrawItem(item, whole, null);
        StencilOff();
        SetScissor(null);
        textures.EndFrame();
    }

    /// <summary>Draws one pass into the bound target of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void DrawPass(CameraPass pass, int width, int height)
    {
        foreach (var item in pass.Items) RequireText(item);
        text.LoadPending();
        _height = height;
        _scissor = null;
        Rlgl.DisableBackfaceCulling();
        if (pass.Replaces)
        {
            // Copies: the source's pixels, alpha included, replace the target's.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendFactors(OpenGl.One, OpenGl.Zero, OpenGl.FuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
        }
        DrawPassItems(pass, new Rect(0, 0, width, height));
        if (pass.Replaces) Raylib.EndBlendMode();
        StencilOff();
        SetScissor(null);
    }

    private void DrawPassItems(CameraPass pass, Rect whole)
    {
        var viewport = Intersect(pass.Viewport, whole);
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        _stencilFirst = _stencilCount = -1;
        SetScissor(viewport);
        if (pass.Clears) Raylib.ClearBackground(pass.ClearColor.ToRaylib());
        foreach (var item in pass.Items) DrawItem(item, viewport, pass);
    }

    private void RequireText(in DrawItem item)
    {
        if (item.Kind == DrawKind.Text && item.Text != null) text.Require(item.Text);
    }

    private void DrawItem(in DrawItem item, Rect area, CameraPass? pass)
    {
        var clip = item.Clip is Rect c ? Intersect(area, c) : area;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        if (item.MaskInteraction != SpriteMaskInteraction.None && pass != null)
        {
            if (item.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask && item.MaskCount == 0) return;
            if (!UseMasks(pass, item, area)) return;
        }
        else StencilOff();
        SetScissor(clip);
        switch (item.Kind)
        {
            case DrawKind.Quad:
                if (item.Texture == null) return;
                uint id = textures.Get(item.Texture);
                if (id == 0) return;
                float w = item.Texture.Width, h = item.Texture.Height;
                var s = item.Source;
                var uvMin = new Vector2(s.XMin / w, s.YMin / h);
                var uvMax = new Vector2(s.XMax / w, s.YMax / h);
                Recorder?.Quad(item.Texture, s, Flip(item.P3), Flip(item.P0), Flip(item.P1), Flip(item.P2), item.Color);
                if (SpriteFillShading.Uses(item.Material) && shaders.Ready)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginShaderMode(shaders.Fill);
                    shaders.SetFill(item.Material!, new Vector4(uvMin, uvMax.X - uvMin.X, uvMax.Y - uvMin.Y));
                    DrawQuad(item.P0, item.P1, item.P2, item.P3, item.Color, id, uvMin, uvMax);
                    Raylib.EndShaderMode();
                }
                else DrawQuad(item.P0, item.P1, item.P2, item.P3, item.Color, id, uvMin, uvMax);
                break;
            case DrawKind.SolidQuad:
                Recorder?.Solid(Flip(item.P3), Flip(item.P0), Flip(item.P1), Flip(item.P2), item.Color);
                DrawQuad(item.P0, item.P1, item.P2, item.P3, item.Color, Rlgl.GetTextureIdDefault(), Vector2.Zero, Vector2.One);
                break;
            case DrawKind.Text:
                text.Draw(item, _height, Recorder);
                break;
        }
    }

    /// <summary>
    /// Makes the stencil hold the item's masks (drawn again only when its run of masks differs
    /// from the last one) and tests against it; false when the item must not be drawn.
    /// </summary>
    private bool UseMasks(CameraPass pass, in DrawItem item, Rect area)
    {
        if (!OpenGl.Available)
        {
            if (!_warnedNoStencil) Runtime.Log.Warning("The system's OpenGL library could not be loaded: sprite masks are drawn unmasked in the window");
            _warnedNoStencil = true;
            return true;
        }
        bool sameRun = item.MaskFirst == _stencilFirst && item.MaskCount == _stencilCount;
        if (sameRun && _stencilOn && _stencilSide == item.MaskInteraction) return true;
        Rlgl.DrawRenderBatchActive();
        OpenGl.Enable(OpenGl.StencilTest);
        _stencilOn = true;
        if (!sameRun)
        {
            // Over the whole pass, so later items of the same run with other clips read a complete stencil.
            SetScissor(area);
            OpenGl.StencilMask(0xFF);
            OpenGl.ClearStencil(0);
            OpenGl.Clear(OpenGl.StencilBufferBit);
            OpenGl.ColorMask(false);
            OpenGl.StencilFunc(OpenGl.Always, 1, 0xFF);
            OpenGl.StencilOp(OpenGl.Keep, OpenGl.Keep, OpenGl.Replace);
            Raylib.BeginShaderMode(shaders.Mask);
            for (int i = 0; i < item.MaskCount; i++)
            {
                var mask = pass.Masks[pass.MaskRefs[item.MaskFirst + i]];
                uint id = textures.Get(mask.Texture);
                if (id == 0) continue;
                float w = mask.Texture.Width, h = mask.Texture.Height;
                shaders.SetCutoff(mask.AlphaCutoff);
                DrawQuad(mask.P0, mask.P1, mask.P2, mask.P3, Mathematics.Color.White, id, new Vector2(mask.Source.XMin / w, mask.Source.YMin / h), new Vector2(mask.Source.XMax / w, mask.Source.YMax / h));
                Rlgl.DrawRenderBatchActive();
            }
            Raylib.EndShaderMode();
            OpenGl.ColorMask(true);
            OpenGl.StencilMask(0);
            OpenGl.StencilOp(OpenGl.Keep, OpenGl.Keep, OpenGl.Keep);
            _stencilFirst = item.MaskFirst;
            _stencilCount = item.MaskCount;
        }
        OpenGl.StencilFunc(item.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask ? OpenGl.Equal : OpenGl.NotEqual, 1, 0xFF);
        _stencilSide = item.MaskInteraction;
        return true;
    }

    private void StencilOff()
    {
        if (!_stencilOn) return;
        Rlgl.DrawRenderBatchActive();
        OpenGl.Disable(OpenGl.StencilTest);
        _stencilOn = false;
    }

    private void DrawQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Mathematics.Color tint, uint textureId, Vector2 uvMin, Vector2 uvMax)
    {
        var color = tint.ToRaylib();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Corner(p3, uvMin.X, uvMax.Y);
        Corner(p0, uvMin.X, uvMin.Y);
        Corner(p1, uvMax.X, uvMin.Y);
        Corner(p2, uvMax.X, uvMax.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Corner(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _height - p.Y);
    }

    private Vector2 Flip(Vector2 p) => new(p.X, _height - p.Y);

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
