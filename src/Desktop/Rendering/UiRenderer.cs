/*
 * Turns the list of UI items collected for the frame into raylib and rlgl draws. Draw walks that
 * list, keeps the scissor in step with each item's mask, loads the item's screen corners into a
 * shared array and hands it to the method for images, raw images or texts. Those methods place
 * everything through At, which reads the shared corners and the screen height, so they work only
 * from within Draw. Word wrapping is cached per Text between frames. With the scene's
 * SkipDrawCalls set, the preparation still runs but nothing is submitted.
 */
using System.Numerics;
using Raylib_cs;
using TrapDummy.Engine.UI;
using Image = TrapDummy.Engine.UI.Image;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases over the world, back to front as the UI model lists them: images (plain, rounded,
/// sliced, filled, from sprites or render textures), raw images of a texture and texts. Positions come from the rectangles' screen
/// corners, so rotation and scale from tweens show; everything follows the canvas scale. What lies under a
/// <see cref="RectMask2D"/> is cut to the mask's rectangle.
/// </summary>
public sealed unsafe class UiRenderer : IOverlay
{
    // Everything goes through rlgl's quad mode (triangles as quads with a repeated corner): mixing triangle
    // draws into the batch between raylib's own quad draws garbled both.
    private const int Quads = 0x0007;
    private readonly SceneRenderer scene;
    private readonly TextureCache textures;
    private readonly Fonts fonts;
    private readonly List<UiDrawItem> items = new();
    private readonly List<Vector2> fan = new();
    /// <summary>
    /// Wrapped lines per Text object, compared by reference, with the inputs they were made from,
    /// so a changed input is noticed and the text laid out again.
    /// </summary>
    private readonly Dictionary<Text, (string text, int width, int size, bool wrap, List<string> lines)> layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Corners of the item being drawn, overwritten for each item: bottom-left, top-left,
    /// top-right, bottom-right, with y pointing up.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    private int screenH;

    public UiRenderer(SceneRenderer scene, TextureCache textures, Fonts fonts)
    {
        this.scene = scene;
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// Items handed to a draw method in the last Draw; an item counts even if that method then
    /// finds nothing to draw, while nearly transparent ones do not.
    /// </summary>
    public int Drawn { get; private set; }

    public void Draw(int width, int height)
    {
        screenH = height;
        fonts.NextFrame();
        UiScene.Collect(items);
        Drawn = 0;
        if (items.Count == 0) return;
        // Flushes the drawing queued before the UI, so the culling and blend changes below do not
        // reach it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Alpha);
        Rect? clip = null;
        foreach (var it in items)
        {
            if (it.Color.a <= 0.001f) continue;
            if (it.Clip != clip)
            {
                // What lies under a mask is drawn only inside it: a change of mask flushes the batch.
                Rlgl.DrawRenderBatchActive();
                if (clip is not null) EndScissorMode();
                clip = it.Clip;
                // Masks have y pointing up and the scissor counts from the top: on a 720 pixel
                // high screen a mask from y 100 to 300 starts at 420 and is 200 high.
                if (clip is { } r) BeginScissorMode((int)MathF.Floor(r.xMin), (int)MathF.Floor(height - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            }
            it.Graphic.RectTransform.GetWorldCorners(corners);
            if (it.Graphic is Image img) DrawImage(img, it.Color);
            else if (it.Graphic is Text txt) DrawText(txt, it.Color);
            else if (it.Graphic is RawImage raw) DrawRawImage(raw, it.Color);
            Drawn++;
        }
        // The last items must leave the batch while their scissor is still active.
        Rlgl.DrawRenderBatchActive();
        if (clip is not null) EndScissorMode();
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (scene.Capture is { } capture) capture.UiItems = Drawn;
        // The entries keep their Text objects alive, even ones no longer shown. Dropping them all
        // past 512 bounds that, at the price of one new layout for each text still drawn.
        if (layouts.Count > 512) layouts.Clear();
    }

    /// <summary>
    /// Rasterises the fonts and uploads the sprites every canvas of the scene will need, hidden screens too, so
    /// the frame that first shows a screen does not pay for them.
    /// </summary>
    public void Warm()
    {
        foreach (var t in E.SceneManager.FindObjectsOfType<Text>(includeInactive: true))
        {
            float px = t.PixelFontSize;
            // Sizes below one pixel and empty texts are left out because DrawText does not draw
            // them either.
            if (px >= 1f && !string.IsNullOrEmpty(t.text)) fonts.Get(px, t.bold, now: true);
        }
        foreach (var img in E.SceneManager.FindObjectsOfType<Image>(includeInactive: true))
            if (img.sprite?.Texture is { } tex) textures.Get(tex);
        foreach (var raw in E.SceneManager.FindObjectsOfType<RawImage>(includeInactive: true))
            if (raw.texture is { } tex) textures.Get(tex);
    }

    /// <summary>A point at fractions (fx, fy) of the rectangle, in raylib's top-left pixels.</summary>
    private Vector2 At(float fx, float fy)
    {
        var bl = corners[0];
        // Interpolates along the bottom and left edges, which carries rotation and scale along.
        // With corners (100, 50), (300, 50) and (100, 150), the fractions (0.5, 1) give (200,
        // 150), which is y 570 from the top of a 720 pixel screen.
        var p = bl + (corners[3] - bl) * fx + (corners[1] - bl) * fy;
        return new Vector2(p.X, screenH - p.Y);
    }

    private void DrawImage(Image img, E.Color color)
    {
        var c = SceneRenderer.ToRl(color);
        var area = img.DrawArea;
        Texture2D tex = scene.White;
        bool flip = false;
        if (img.sprite is { } sprite)
        {
            var r = textures.Get(sprite.Texture);
            tex = r.Texture;
            flip = r.FlipY;
        }
        // Side lengths are measured along the edges, so they stay right for a rotated rectangle.
        float wPx = Vector3.Distance(corners[0], corners[3]), hPx = Vector3.Distance(corners[0], corners[1]);
        // A partly filled image is not whole: it skips the rounded path and is drawn from its fill
        // fan.
        bool whole = img.type != ImageType.Filled || img.fillAmount >= 1f;
        if (img.sprite is null && img.cornerRadius > 0 && whole)
        {
            // Pixels per canvas unit, taken from the height: 50 units shown as 100 pixels give 2,
            // so a corner radius of 8 becomes 16 pixels. A rectangle without height uses 1.
            float unitsToPx = img.RectTransform.Size.Y > 0 ? hPx / img.RectTransform.Size.Y : 1f;
            float radius = img.cornerRadius * unitsToPx;
            // raylib takes the rounding as a share of half the shorter side: a radius of 10 on 100
            // by 40 pixels gives 20 / 40 = 0.5.
            float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(wPx, hPx)), 0f, 1f);
            var tl = At(0, 1);
            var br = At(1, 0);
            var rec = new Rectangle(MathF.Min(tl.X, br.X), MathF.Min(tl.Y, br.Y), MathF.Abs(br.X - tl.X), MathF.Abs(br.Y - tl.Y));
            // The corner segments grow with the radius within limits: 10 pixels give 3, raised to
            // 4, and 60 give 20, cut to 16.
            if (!scene.SkipDrawCalls) DrawRectangleRounded(rec, roundness, Math.Clamp((int)(radius / 3), 4, 16), c);
            return;
        }
        // A sliced sprite without a border has nothing to keep at fixed size and falls through to
        // the plain fan.
        if (img.sprite is { } sp && img.type == ImageType.Sliced && sp.border != Vector4.Zero)
        {
            DrawSliced(sp, img.RectTransform.Size.Y, tex, flip, c, wPx, hPx);
            return;
        }
        // The fan's points are fractions of the draw area, and fewer than three enclose nothing.
        img.GetFillFan(fan);
        if (fan.Count < 3 || scene.SkipDrawCalls) return;
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Each step makes one triangle around the first point, with its last corner repeated to
        // fill a quad. Four points give the quads 0, 1, 2, 2 and 0, 2, 3, 3.
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            FanVertex(fan[0], area, flip);
            FanVertex(fan[i], area, flip);
            FanVertex(fan[i + 1], area, flip);
            FanVertex(fan[i + 1], area, flip);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawRawImage(RawImage raw, E.Color color)
    {
        if (raw.texture is not { } texture || scene.SkipDrawCalls) return;
        var r = textures.Get(texture);
        var c = SceneRenderer.ToRl(color);
        var area = raw.DrawArea;
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(r.Texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        FanVertex(new Vector2(0, 0), area, r.FlipY);
        FanVertex(new Vector2(0, 1), area, r.FlipY);
        FanVertex(new Vector2(1, 1), area, r.FlipY);
        FanVertex(new Vector2(1, 0), area, r.FlipY);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The fraction f serves twice: as the place in the texture and, mapped through area, as the
    /// place in the rectangle. With area x 0.25 and width 0.5, f.X = 1 lands at 0.75.
    /// </summary>
    private void FanVertex(Vector2 f, Rect area, bool flip)
    {
        var p = At(area.x + f.X * area.width, area.y + f.Y * area.height);
        // f.Y counts upwards while ordinary textures start with their top row, hence 1 - f.Y.
        // Render targets are stored bottom-up and take it as it is.
        Rlgl.TexCoord2f(f.X, flip ? f.Y : 1f - f.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Nine parts: the border pixels keep their size (scaled with the canvas), the middle stretches.</summary>
    private void DrawSliced(Sprite sp, float rectUnitsH, Texture2D tex, bool flip, Color c, float wPx, float hPx)
    {
        if (scene.SkipDrawCalls) return;
        float unitsToPx = hPx / MathF.Max(1e-3f, rectUnitsH);
        // Screen pixels per sprite pixel: at 100 pixels per unit and a canvas scale of 2, a 12
        // pixel border is drawn 24 pixels wide.
        float k = 100f / sp.pixelsPerUnit * unitsToPx;
        // border: left, bottom, right, top in sprite pixels
        float l = sp.border.X * k, b = sp.border.Y * k, r = sp.border.Z * k, t = sp.border.W * k;
        // If opposite borders do not fit, all four shrink by one factor, so corners keep their
        // proportions: 30 + 30 on a 40 pixel width shrink by 2/3 to 20 + 20 and meet. The small
        // minimum avoids dividing by zero without borders.
        float shrink = MathF.Min(1f, MathF.Min(wPx / MathF.Max(1e-3f, l + r), hPx / MathF.Max(1e-3f, b + t)));
        l *= shrink; r *= shrink; b *= shrink; t *= shrink;
        Span<float> xs = stackalloc float[] { 0, l / wPx, 1 - r / wPx, 1 };
        Span<float> ys = stackalloc float[] { 0, b / hPx, 1 - t / hPx, 1 };
        // Texture cuts use the unshrunk border, so a squeezed corner still shows its whole
        // picture. A 16 pixel border on a 64 pixel sprite cuts at 0.25 and 0.75.
        Span<float> us = stackalloc float[] { 0, sp.border.X / sp.Width, 1 - sp.border.Z / sp.Width, 1 };
        Span<float> vs = stackalloc float[] { 0, sp.border.Y / sp.Height, 1 - sp.border.W / sp.Height, 1 };
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                SliceVertex(xs[i], ys[j], us[i], vs[j], flip);
                SliceVertex(xs[i], ys[j + 1], us[i], vs[j + 1], flip);
                SliceVertex(xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1], flip);
                SliceVertex(xs[i + 1], ys[j], us[i + 1], vs[j], flip);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SliceVertex(float fx, float fy, float u, float v, bool flip)
    {
        var p = At(fx, fy);
        Rlgl.TexCoord2f(u, flip ? v : 1f - v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text t, E.Color color)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        float px = t.PixelFontSize;
        if (px < 1f) return;
        var (font, spacing) = fonts.Get(px, t.bold);
        // draw at the size the glyphs were rasterised at: any other size is resampled and looks soft (a stand-in
        // font for a size not made yet is drawn scaled to the size asked for)
        if (fonts.HasTtf && font.BaseSize == Fonts.SizeFor(px)) px = font.BaseSize;
        var tl = At(0, 1);
        var br = At(1, 0);
        float left = MathF.Min(tl.X, br.X), top = MathF.Min(tl.Y, br.Y);
        float w = MathF.Abs(br.X - tl.X), h = MathF.Abs(br.Y - tl.Y);
        var lines = Layout(t, font, px, spacing, w);
        // A zero, negative, infinite or NaN spacing falls back to 1, which keeps the line height
        // usable as a divisor below.
        float lineH = px * (t.lineSpacing > 0 && float.IsFinite(t.lineSpacing) ? t.lineSpacing : 1f);
        int count = lines.Count;
        // Only whole lines are kept. The half pixel absorbs rounding: a height of 59.8 with lines
        // of 20 still holds three.
        if (t.verticalOverflow == VerticalWrapMode.Truncate)
            count = Math.Min(count, Math.Max(0, (int)MathF.Floor((h + 0.5f) / lineH)));
        float total = count * lineH;
        // Vertical() of 1 puts the block at the top and 0 at the bottom; a block taller than the
        // rectangle spills over by the same shares.
        float y = top + (h - total) * (1f - t.alignment.Vertical());
        var c = SceneRenderer.ToRl(color);
        for (int i = 0; i < count; i++)
        {
            string line = lines[i];
            float lw = MeasureTextEx(font, line, px, spacing).X;
            float x = left + (w - lw) * t.alignment.Horizontal();
            // Whole pixel positions keep the glyphs sharp. Extra line height is split above and
            // below: 20 pixel text on 30 pixel lines starts 5 lower.
            if (!scene.SkipDrawCalls) DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) * 0.5f)), px, spacing, c);
            y += lineH;
        }
    }

    /// <summary>
    /// Splits the text into lines, breaking at spaces when wrapping is on. The returned list is the
    /// cached one itself, so callers must only read it.
    /// </summary>
    private List<string> Layout(Text t, Font font, float px, float spacing, float width)
    {
        bool wrap = t.horizontalOverflow == HorizontalWrapMode.Wrap;
        // Whole pixels as keys let tiny changes reuse the layout: widths 200.2 and 200.9 count as
        // the same.
        int wKey = (int)width, sKey = (int)MathF.Round(px);
        if (layouts.TryGetValue(t, out var cached) && cached.text == t.text && cached.width == wKey && cached.size == sKey && cached.wrap == wrap)
            return cached.lines;
        var lines = new List<string>();
        foreach (var para in t.text.Replace("\r\n", "\n").Split('\n'))
        {
            // A paragraph that fits, or any when wrapping is off, stays one line; an empty one is
            // kept as a blank line.
            if (!wrap || MeasureTextEx(font, para, px, spacing).X <= width) { lines.Add(para); continue; }
            var words = para.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string trial = current.Length == 0 ? word : current + " " + word;
                // The length check lets a word wider than the rectangle take a line of its own and
                // stick out, instead of adding an empty line before it.
                if (current.Length > 0 && MeasureTextEx(font, trial, px, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = trial;
            }
            lines.Add(current);
        }
        layouts[t] = (t.text, wKey, sKey, wrap, lines);
        return lines;
    }

    /// <summary>
    /// Disposes the Fonts passed to the constructor, so they must not be used afterwards; the scene
    /// and the texture cache are left to their owner.
    /// </summary>
    public void Dispose() => fonts.Dispose();
}
