using System.Buffers.Binary;
using System.IO.Compression;

namespace TrapDummy.Engine.Services;

/// <summary>
/// Our clip file (*.tdclip): a short header, then every frame as changes against the frame before, deflated.
/// Header (little-endian): "TDCLIP01", width u16, height u16, frames per second f32, frame count u32.
/// Each frame is a list of operations that together cover width × height pixels (top row first); an operation
/// starts with a variable-length number (count × 4 + kind): kind 0 keeps <c>count</c> pixels of the frame
/// before, kind 1 is followed by <c>count</c> RGBA pixels, kind 2 by one RGBA pixel repeated <c>count</c> times.
/// The frame before the first is transparent black.
/// </summary>
public static class ClipFormat
{
    public const string Extension = ".tdclip";
    public const int MaxSide = 4096;
    public const int MaxFrames = 100_000;
    public const float MaxFps = 240f;
    private static ReadOnlySpan<byte> Magic => "TDCLIP01"u8;
    private const int HeaderSize = 8 + 2 + 2 + 4 + 4;

    public readonly record struct Header(int Width, int Height, float Fps, int FrameCount);

    /// <summary>Encodes frames (each width × height pixels, top row first).</summary>
    public static byte[] Encode(int width, int height, float fps, IReadOnlyList<Color32[]> frames)
    {
        Check(width, height, fps, frames.Count);
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var prev = new Color32[width * height];
            var w = new OpWriter(z);
            foreach (var f in frames)
            {
                if (f.Length != prev.Length) throw new ArgumentException($"a frame has {f.Length} pixels; a {width}×{height} clip needs {prev.Length}");
                EncodeFrame(f, prev, w);
                f.CopyTo(prev, 0);
            }
        }
        var output = new byte[HeaderSize + body.Length];
        Magic.CopyTo(output);
        var h = output.AsSpan(8);
        BinaryPrimitives.WriteUInt16LittleEndian(h, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(h[2..], (ushort)height);
        BinaryPrimitives.WriteSingleLittleEndian(h[4..], fps);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], frames.Count);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(output.AsSpan(HeaderSize));
        return output;
    }

    private static void EncodeFrame(Color32[] f, Color32[] prev, OpWriter w)
    {
        int n = f.Length, i = 0;
        while (i < n)
        {
            int start = i;
            while (i < n && f[i] == prev[i]) i++;
            if (i > start)
            {
                w.Op(i - start, 0);
                continue;
            }
            int run = 1;
            while (i + run < n && f[i + run] == f[i] && f[i + run] != prev[i + run]) run++;
            if (run >= 3)
            {
                w.Op(run, 2);
                w.Pixel(f[i]);
                i += run;
                continue;
            }
            // Literal pixels until the next kept pixel or run of three.
            int end = i;
            while (end < n && f[end] != prev[end] && !(end + 2 < n && f[end + 1] == f[end] && f[end + 2] == f[end] && f[end + 1] != prev[end + 1] && f[end + 2] != prev[end + 2])) end++;
            if (end == i) end++;
            w.Op(end - i, 1);
            for (int k = i; k < end; k++) w.Pixel(f[k]);
            i = end;
        }
    }

    /// <summary>Reads and checks the header; the rest of the file is the deflated frame data.</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < HeaderSize || !file[..8].SequenceEqual(Magic))
            throw new InvalidDataException($"{name}: not a clip file (it does not start with TDCLIP01)");
        var h = file[8..];
        int w = BinaryPrimitives.ReadUInt16LittleEndian(h), ht = BinaryPrimitives.ReadUInt16LittleEndian(h[2..]);
        float fps = BinaryPrimitives.ReadSingleLittleEndian(h[4..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
        try { Check(w, ht, fps, count); }
        catch (ArgumentException e) { throw new InvalidDataException($"{name}: {e.Message}"); }
        return new Header(w, ht, fps, count);
    }

    internal static int HeaderLength => HeaderSize;

    private static void Check(int width, int height, float fps, int frames)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide) throw new ArgumentException($"size {width}×{height} must be between 1×1 and {MaxSide}×{MaxSide}");
        if (!float.IsFinite(fps) || fps <= 0 || fps > MaxFps) throw new ArgumentException($"frame rate {fps} must be above 0 and at most {MaxFps}");
        if (frames < 1 || frames > MaxFrames) throw new ArgumentException($"frame count {frames} must be between 1 and {MaxFrames}");
    }

    private sealed class OpWriter(Stream s)
    {
        private readonly byte[] px = new byte[4];

        public void Op(int count, int kind)
        {
            ulong v = ((ulong)count << 2) | (uint)kind;
            while (v >= 0x80)
            {
                s.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            s.WriteByte((byte)v);
        }

        public void Pixel(Color32 c)
        {
            px[0] = c.r;
            px[1] = c.g;
            px[2] = c.b;
            px[3] = c.a;
            s.Write(px);
        }
    }
}

/// <summary>
/// A clip's frame operations inflated and checked frame by frame, once: the players of a level share one per
/// clip, so preparing them at a level's start costs a picture buffer each, not an inflate and a walk through every
/// frame. The operations are kept in pieces below the large-object size, and the check writes no pixels: large
/// buffers made and dropped while a level opens are what bring on the full collections that stop the game.
/// </summary>
public sealed class ClipFrames
{
    internal const int PieceBits = 15, PieceSize = 1 << PieceBits;

    private readonly List<byte[]> pieces = new();

    /// <summary>Inflates the frame data and walks every frame, so a damaged clip is refused when it is loaded, not halfway through playing.</summary>
    public ClipFrames(byte[] file, string name)
        : this(new MemoryStream(file, 0, file.Length, writable: false), name) { }

    /// <summary>The same from a clip file's stream (read to its end, not closed).</summary>
    public ClipFrames(Stream file, string name)
    {
        Name = name;
        var head = new byte[ClipFormat.HeaderLength];
        int got = 0;
        for (int n; got < head.Length && (n = file.Read(head, got, head.Length - got)) > 0;) got += n;
        Info = ClipFormat.ReadHeader(head.AsSpan(0, got), name);
        try
        {
            using var z = new DeflateStream(file, CompressionMode.Decompress, leaveOpen: true);
            while (true)
            {
                if (Length == pieces.Count * PieceSize) pieces.Add(new byte[PieceSize]);
                int n = z.Read(pieces[^1], Length & (PieceSize - 1), PieceSize - (Length & (PieceSize - 1)));
                if (n == 0) break;
                Length += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{name}: the frame data is damaged ({e.Message})");
        }
        var walk = new ClipDecoder(this);
        for (int i = 0; i < Info.FrameCount; i++) walk.Step(null);
    }

    public ClipFormat.Header Info { get; }

    public string Name { get; }

    /// <summary>Bytes of frame operations.</summary>
    internal int Length { get; }

    internal byte this[int at] => pieces[at >> PieceBits][at & (PieceSize - 1)];
}

/// <summary>Decodes one clip's frames in order; <see cref="Rewind"/> starts again at frame 0.</summary>
public sealed class ClipDecoder
{
    private readonly ClipFrames data; // inflated frame operations
    private readonly int end;
    private readonly string name;
    private int pos;

    /// <summary>Reads, inflates and checks a whole clip file; throws <see cref="InvalidDataException"/> naming it.</summary>
    public ClipDecoder(byte[] file, string name) : this(new ClipFrames(file, name)) { }

    /// <summary>A decoder of frames already checked, before frame 0.</summary>
    public ClipDecoder(ClipFrames frames)
    {
        name = frames.Name;
        Info = frames.Info;
        data = frames;
        end = frames.Length;
        Pixels = new Color32[Info.Width * Info.Height];
    }

    public ClipFormat.Header Info { get; }

    /// <summary>The frame decoded last (top row first).</summary>
    public Color32[] Pixels { get; }

    /// <summary>Index of the frame in <see cref="Pixels"/>; -1 before the first.</summary>
    public int Current { get; private set; } = -1;

    public void Rewind()
    {
        pos = 0;
        Current = -1;
        Array.Clear(Pixels);
    }

    /// <summary>Decodes the next frame into <see cref="Pixels"/>.</summary>
    public void Next() => Step(Pixels);

    /// <summary>Reads the next frame's operations, painting them into <paramref name="px"/> when given (else only checking them).</summary>
    internal void Step(Color32[]? px)
    {
        if (Current + 1 >= Info.FrameCount) throw new InvalidOperationException($"{name}: there is no frame after {Current}");
        int frame = Current + 1;
        int n = Info.Width * Info.Height, i = 0;
        while (i < n)
        {
            ulong v = 0;
            int shift = 0;
            while (true)
            {
                if (pos >= end) throw Cut(frame);
                byte b = data[pos++];
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
                if (shift > 35) throw new InvalidDataException($"{name}: frame {frame} holds a malformed operation");
            }
            int kind = (int)(v & 3);
            long count = (long)(v >> 2);
            if (count < 1 || count > n - i || kind == 3) throw new InvalidDataException($"{name}: frame {frame} holds an operation that does not fit the frame");
            int c = (int)count;
            switch (kind)
            {
                case 0:
                    break;
                case 1:
                    if (pos + 4 * c > end) throw Cut(frame);
                    if (px is not null)
                        for (int k = 0; k < c; k++, pos += 4) px[i + k] = new Color32(data[pos], data[pos + 1], data[pos + 2], data[pos + 3]);
                    else pos += 4 * c;
                    break;
                default:
                    if (pos + 4 > end) throw Cut(frame);
                    px?.AsSpan(i, c).Fill(new Color32(data[pos], data[pos + 1], data[pos + 2], data[pos + 3]));
                    pos += 4;
                    break;
            }
            i += c;
        }
        Current = frame;
    }

    private InvalidDataException Cut(int frame) => new($"{name}: frame {frame} is cut short");
}
