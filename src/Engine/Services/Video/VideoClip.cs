namespace TrapDummy.Engine.Services;

/// <summary>
/// A video clip: a settings asset naming its frames file (a content-relative *.tdclip, see <see cref="ClipFormat"/>).
/// The file is read, inflated and checked once and then shared by every player of every scene. A player built
/// with a scene starts that work on a worker (<see cref="CheckAhead"/>), so a level that prepares its crash
/// replays in its first frame finds them done instead of decoding four clips in that frame.
/// </summary>
public sealed class VideoClip : SettingsAsset
{
    /// <summary>Content-relative path of the frames file, for example "clips/HeadCrash.tdclip".</summary>
    [ContentFile(ClipFormat.Extension, "a video clip's frames")]
    public string file = "";

    private byte[]? bytes;
    private string? loadedFrom;
    private ClipFrames? frames;
    private string? framesOf;
    private Task<ClipFrames>? ahead;
    private string? aheadOf;

    public VideoClip() { }

    /// <summary>A clip from bytes in memory (tools and tests).</summary>
    public static VideoClip FromBytes(byte[] data, string name) => new() { bytes = data, loadedFrom = name, file = name };

    /// <summary>
    /// Starts reading and checking the frames on a worker, unless they are ready or under way. What goes wrong
    /// there is reported by the <see cref="OpenDecoder"/> that waits for it, as a read in place would report it.
    /// </summary>
    internal void CheckAhead()
    {
        if ((frames is not null && framesOf == file) || (ahead is not null && aheadOf == file)) return;
        if (string.IsNullOrWhiteSpace(file) && bytes is null) return;
        string name = DecoderName();
        if (bytes is not null && loadedFrom == file)
        {
            var data = bytes;
            ahead = Task.Run(() => new ClipFrames(data, name));
        }
        else
        {
            string path;
            try { path = ContentFile(file); }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException) { return; } // said when a player opens it
            ahead = Task.Run(() =>
            {
                using var f = File.OpenRead(path);
                return new ClipFrames(f, name);
            });
        }
        aheadOf = file;
    }

    /// <summary>Reads the frames file (once) and returns a decoder positioned before frame 0; throws <see cref="InvalidDataException"/> or <see cref="IOException"/> with the file's name.</summary>
    internal ClipDecoder OpenDecoder()
    {
        if (frames is null || framesOf != file)
        {
            var pending = aheadOf == file ? ahead : null;
            ahead = null;
            aheadOf = null;
            frames = null;
            // the worker's exception, rethrown as it was thrown
            frames = pending is not null ? pending.GetAwaiter().GetResult() : Read();
            framesOf = file;
        }
        return new ClipDecoder(frames);
    }

    // streamed from the file: its bytes are not needed once inflated
    private ClipFrames Read()
    {
        if (bytes is not null && loadedFrom == file) return new ClipFrames(bytes, DecoderName());
        if (string.IsNullOrWhiteSpace(file)) throw new InvalidDataException($"{Describe()}: no frames file is set");
        using var f = File.OpenRead(ContentFile(file));
        return new ClipFrames(f, DecoderName());
    }

    private string DecoderName() => string.IsNullOrEmpty(AssetPath) ? file : $"{AssetPath} ({file})";

    // The name comes from data: it must stay inside the content folder.
    private string ContentFile(string relative)
    {
        var full = DataPaths.Inside(ContentPaths.Root, relative);
        if (full is null || !full.EndsWith(ClipFormat.Extension, StringComparison.Ordinal))
            throw new InvalidDataException($"{Describe()}: \"{relative}\" is not a {ClipFormat.Extension} file inside the content folder");
        return full;
    }

    private string Describe() => string.IsNullOrEmpty(AssetPath) ? "video clip" : AssetPath;

    public override string ToString() => $"VideoClip \"{file}\"";
}

/// <summary>Collects frames and writes a clip file.</summary>
public sealed class ClipWriter(int width, int height, float fps)
{
    private readonly List<Color32[]> frames = new();

    public int Width { get; } = width;
    public int Height { get; } = height;
    public float Fps { get; } = fps;
    public int FrameCount => frames.Count;

    /// <summary>Adds one frame (top row first); the pixels are copied.</summary>
    public void Add(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"a frame has {pixels.Length} pixels; this {Width}×{Height} clip needs {Width * Height}");
        frames.Add(pixels.ToArray());
    }

    public byte[] Encode() => ClipFormat.Encode(Width, Height, Fps, frames);

    /// <summary>Writes the frames as an animated GIF (one frame per frame added, each 1/<see cref="Fps"/> s long). Returns the bytes written.</summary>
    public int SaveGif(string path)
    {
        var data = GifFormat.Encode(Width, Height, Math.Max(1, (int)MathF.Round(100f / Fps)), frames);
        AtomicFile.WriteAllBytes(Path.GetFullPath(path), data);
        return data.Length;
    }

    /// <summary>Writes the clip through a temporary file, so a failed write leaves no half clip behind. Returns the bytes written.</summary>
    public int Save(string path)
    {
        var data = Encode();
        AtomicFile.WriteAllBytes(Path.GetFullPath(path), data);
        return data.Length;
    }
}
