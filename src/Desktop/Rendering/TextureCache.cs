using Raylib_cs;
using static Raylib_cs.Raylib;
using E = TrapDummy.Engine;

namespace TrapDummy.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again only when their version changes.
/// Render textures drawn by a camera own a GPU target; ones filled from the CPU get a plain texture.
/// Entries unused for a while are freed.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool HasTarget;
        public int Version = -1;
        public int LastUsed;
    }

    private readonly Dictionary<E.Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    /// <summary>Textures drawn from render targets must be shown upside down (GL stores them bottom-up).</summary>
    public readonly record struct Resolved(Texture2D Texture, bool FlipY);

    public int Count => entries.Count;

    public void NextFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        List<E.Texture>? stale = null;
        foreach (var (k, e) in entries)
            if (frame - e.LastUsed > 600) (stale ??= new()).Add(k);
        if (stale is null) return;
        foreach (var k in stale)
        {
            Free(entries[k]);
            entries.Remove(k);
        }
    }

    /// <summary>The GPU texture to draw for <paramref name="texture"/>, uploading as needed.</summary>
    public Resolved Get(E.Texture texture)
    {
        var e = EntryFor(texture);
        if (texture is E.RenderTexture rt && !rt.HasCpuFrame)
        {
            if (e.HasTarget) return new Resolved(e.Target.Texture, true);
            // never drawn and never written: show it transparent
            if (e.Texture.Id == 0) Upload(e, texture.Width, texture.Height, ReadOnlySpan<E.Color32>.Empty, texture);
            return new Resolved(e.Texture, false);
        }
        if (e.Version != texture.Version || e.Texture.Id == 0)
        {
            ReadOnlySpan<E.Color32> px = texture switch
            {
                E.Texture2D t => t.Pixels,
                E.RenderTexture r => r.Pixels,
                _ => ReadOnlySpan<E.Color32>.Empty,
            };
            Upload(e, texture.Width, texture.Height, px, texture);
            e.Version = texture.Version;
        }
        return new Resolved(e.Texture, false);
    }

    /// <summary>A GPU target for a camera drawing into <paramref name="rt"/> (re-made when its size changes).</summary>
    public RenderTexture2D TargetFor(E.RenderTexture rt)
    {
        var e = EntryFor(rt);
        if (e.HasTarget && (e.Target.Texture.Width != rt.Width || e.Target.Texture.Height != rt.Height))
        {
            UnloadRenderTexture(e.Target);
            e.HasTarget = false;
        }
        if (!e.HasTarget)
        {
            e.Target = LoadRenderTexture(rt.Width, rt.Height);
            SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            e.HasTarget = true;
        }
        return e.Target;
    }

    private Entry EntryFor(E.Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            entries[texture] = e;
        }
        e.LastUsed = frame;
        return e;
    }

    private static void Upload(Entry e, int w, int h, ReadOnlySpan<E.Color32> px, E.Texture source)
    {
        bool sameSize = e.Texture.Id != 0 && e.Texture.Width == w && e.Texture.Height == h;
        if (sameSize && px.Length == w * h)
        {
            fixed (E.Color32* p = px) UpdateTexture(e.Texture, p);
            return;
        }
        if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        var img = GenImageColor(w, h, new Color(0, 0, 0, 0));
        if (px.Length == w * h)
            fixed (E.Color32* p = px) Buffer.MemoryCopy(p, img.Data, (long)w * h * 4, (long)w * h * 4);
        e.Texture = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(e.Texture, source.filter == E.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(e.Texture, source.wrap == E.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static void Free(Entry e)
    {
        if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        if (e.HasTarget) UnloadRenderTexture(e.Target);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
