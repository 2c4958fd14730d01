/*
 * Covers the data that rendering reads without drawing anything: materials and their texture
 * slots, CPU-side textures, shape matrices, the list of live renderers and line points. Tests that
 * create GameObjects open a HeadlessHost first, while those on bare materials and textures need
 * none. KeyboardTests, at the end, feeds a scripted device to the host and reads the keys back
 * frame by frame.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Rendering;

public sealed class RenderDataTests
{
    [Fact]
    public void RendererMaterial_IsAPrivateCopy_SoTextureScaleChangesDoNotLeakIntoTheSharedOne()
    {
        using var host = new HeadlessHost();
        var noise = Texture2D.Generate(TexturePattern.Noise, 32, 8, Color.Black, Color.White);
        var shared = new Material(Color.Red) { name = "beam" };
        shared.SetTexture("_Noise", noise);
        var a = new GameObject("a").AddComponent<LineRenderer>();
        var b = new GameObject("b").AddComponent<LineRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // No main texture was ever set, so this scale goes to a slot that the copy alone gains;
        // HasTexture on the shared material must stay false.
        a.Material.SetTextureScale(Material.MainTex, new Vector2(5, 1));
        a.Material.SetTextureScale("_Noise", new Vector2(2.5f, 1));

        // The copy is made once and kept. A fresh copy on each read would lose the scales just
        // set.
        Assert.Same(a.Material, a.Material);
        Assert.Equal(new Vector2(5, 1), a.Material.GetTextureScale(Material.MainTex));
        Assert.Equal(new Vector2(2.5f, 1), a.Material.GetTextureScale("_Noise"));
        Assert.Same(noise, a.Material.GetTexture("_Noise"));
        Assert.Equal(Vector2.One, shared.GetTextureScale("_Noise"));
        Assert.False(shared.HasTexture(Material.MainTex));
        Assert.Same(shared, b.sharedMaterial);
    }

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(1f, 0.75f)]
    [InlineData(3f, 0.75f)] // 0.25 + 1.5 = 1.75 wraps to 0.75
    public void TextureOffsetAt_AddsScrollingAndWraps(float time, float expectedX)
    {
        var m = new Material();
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        // Offset and scroll add up as offset + speed · time, keeping the fraction: after 1 s, 0.25
        // + 0.5 = 0.75.
        m.FindTexture("_MainTex")!.scrollSpeed = new Vector2(0.5f, 0);
        Assert.Equal(expectedX, m.TextureOffsetAt("_MainTex", time).X, 4);
    }

    [Fact]
    public void RenderTexture_TakesWholeFramesOnly_AndCountsVersions()
    {
        var rt = new RenderTexture(4, 2);
        var frame = Enumerable.Repeat(new Color32(10, 20, 30), 8).ToArray();
        rt.WritePixels(frame);
        // The byte overload takes four bytes per pixel, so 4x2 needs 32. Being all zero, this
        // frame also shows below that it replaced the first.
        rt.WritePixels(new byte[4 * 8]);
        var e = Assert.Throws<ArgumentException>(() => rt.WritePixels(new Color32[7]));

        Assert.Contains("7 pixels given for a 4x2 texture", e.Message);
        // Two good writes make version 2; the refused one must not count, or readers would take an
        // unchanged picture for a new one.
        Assert.Equal(2, rt.Version);
        Assert.True(rt.HasCpuFrame);
        Assert.Equal(new Color32(0, 0, 0, 0), rt.Pixels[3]);
        rt.Release();
        Assert.False(rt.IsCreated);
        Assert.False(rt.HasCpuFrame);
    }

    [Fact]
    public void Texture2D_PatternsUseBothColours_AndPixelEditsPublishOnApply()
    {
        // Two cells over 16 pixels make squares of 8, so moving from one corner along a single
        // axis changes the colour and moving along both restores it.
        var checker = Texture2D.Generate(TexturePattern.Checker, 16, 16, Color.White, Color.Black, cells: 2);
        Assert.Equal(new Color32(255, 255, 255), checker.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0), checker.GetPixel(15, 0));
        Assert.Equal(new Color32(255, 255, 255), checker.GetPixel(15, 15));

        int before = checker.Version;
        checker.SetPixel(3, 4, new Color32(1, 2, 3));
        checker.Apply();
        Assert.Equal(new Color32(1, 2, 3), checker.GetPixel(3, 4));
        // The edit and the Apply together raise the version by one, however the pixels were
        // touched in between.
        Assert.Equal(before + 1, checker.Version);
    }

    [Fact]
    public void Ridge_IsColourAAlongTheMiddleRow_FadingToColourBAtTheTopAndBottom()
    {
        var ridge = Texture2D.Generate(TexturePattern.Ridge, 2, 32, Color.White, new Color(0, 0, 0, 0));
        Assert.True(ridge.GetPixel(0, 16).a > 240 && ridge.GetPixel(1, 15).a > 240, "bright in the middle");
        Assert.True(ridge.GetPixel(0, 0).a < 10 && ridge.GetPixel(0, 31).a < 10, "gone at both edges");
        // With 32 rows the middle falls between 15 and 16, so rows r and 31 - r mirror each other:
        // 8 and 23.
        Assert.Equal(ridge.GetPixel(0, 8), ridge.GetPixel(0, 23));   // the same both sides of the middle
    }

    [Fact]
    public void ShapeToWorld_AppliesSizeThenOffsetThenTheObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("crate");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        var mr = go.AddComponent<MeshRenderer>();
        mr.size = new Vector3(2, 1, 1);
        mr.offset = new Vector3(0, 0, 1);

        // the +x corner of a unit box: scaled to x = 1, moved to z = 1, turned 90° about y (+x -> -z, +z -> +x)
        var p = Vector3.Transform(new Vector3(0.5f, 0, 0), mr.ShapeToWorld());
        // The corner (1, 0, 1) turns into (1, 0, -1), and the object's position adds 10 to x.
        // Turning before the offset was added would give another point.
        Assert.Equal(11f, p.X, 4);
        Assert.Equal(-1f, p.Z, 4);
    }

    [Fact]
    public void RendererList_FollowsEnableAndActiveState()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("lamp");
        var mr = go.AddComponent<MeshRenderer>();
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        // The comparison is exact and ordered: renderers are listed as they were added.
        Assert.Equal(new Renderer[] { mr, line }, Renderer.All);

        go.SetActive(false);
        line.Enabled = false;
        Assert.Empty(Renderer.All);
    }

    [Fact]
    public void LineRenderer_LocalPoints_FollowTheObject()
    {
        using var host = new HeadlessHost();
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(0, 2, 0);
        line.useWorldSpace = false;
        // The count sets which indices are valid, so it comes before SetPosition; with two points,
        // index 2 is already out of range.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 2, 0), line.WorldPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
    }
}

public sealed class KeyboardTests
{
    [Fact]
    public void KeyEdges_LastOneFrame_AndHeldLastsUntilRelease()
    {
        using var host = new HeadlessHost();
        var keys = new ScriptedKeyboard();
        host.Runtime.Service<KeyboardState>().Device = keys;
        var seen = new List<(bool down, bool held, bool up)>();
        // Reads the three key states after the frame has run, so each entry shows what game code
        // would see in that frame.
        void Frame() { host.RunFrame(); seen.Add((Keyboard.GetKeyDown(Key.Escape), Keyboard.GetKey(Key.Escape), Keyboard.GetKeyUp(Key.Escape))); }

        keys.Press(Key.Escape); Frame(); Frame();
        keys.Release(Key.Escape); Frame(); Frame();

        // Down and held begin together, while up comes in the first frame where held is already
        // false.
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }
}
