using Raylib_cs;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using static Raylib_cs.Raylib;

namespace TrapDummy.Desktop.Tools;

/// <summary>
/// The clip recording tool (<c>--record-clip FILE.tdclip</c>): while the game runs in its window, the world as
/// the scene's main camera draws it (before the UI) is sampled at <see cref="Fps"/> frames per second of real
/// time, scaled down to <see cref="Width"/> pixels across, and written as a clip when the run ends.
/// Use it with <c>--scene</c> and <c>--frames</c> (or <c>--input</c>) to make the game's crash clips from the game.
/// With <c>--export-clip FILE.gif</c> the same sampling (at <see cref="ClipExport.Fps"/>, <see cref="ClipExport.MaxWidth"/>
/// across) becomes an animated GIF a player can share; the samples follow game frames' unscaled time, so a
/// scripted run on fixed frame steps gives the same file every time.
/// </summary>
public sealed unsafe class ClipRecorder : IOverlay
{
    public const float Fps = 30f;
    public const int Width = 320;
    /// <summary>Longest recording, in frames (30 s).</summary>
    public const int MaxFrames = 900;

    private readonly Runtime runtime;
    private readonly string path;
    private readonly bool gif;
    private readonly float fps;
    private readonly int width, maxFrames;
    private ClipWriter? writer;
    private double sinceLast = double.MaxValue;
    private bool full;

    private ClipRecorder(Runtime runtime, string path, bool gif)
    {
        this.runtime = runtime;
        this.path = path;
        this.gif = gif;
        fps = gif ? ClipExport.Fps : Fps;
        width = gif ? ClipExport.MaxWidth : Width;
        maxFrames = gif ? ClipExport.MaxFrames : MaxFrames;
    }

    /// <summary>The recorder the options ask for, or none.</summary>
    public static ClipRecorder? For(LaunchOptions o, Runtime runtime) => o.RecordClip is null ? null : new ClipRecorder(runtime, o.RecordClip, gif: false);

    /// <summary>The GIF recorder the options ask for (a run filmed in the window), or none.</summary>
    public static ClipRecorder? ForExport(LaunchOptions o, Runtime runtime) =>
        o.ExportClip is null || o.FromClip is not null ? null : new ClipRecorder(runtime, o.ExportClip, gif: true);

    /// <summary>Turns a recorded clip file into a GIF (<c>--from-clip</c>); exit code 0, or 1 with one line on standard error.</summary>
    public static int ExportFile(string clip, string output)
    {
        try
        {
            var data = ClipExport.FromClip(File.ReadAllBytes(clip), clip);
            AtomicFile.WriteAllBytes(Path.GetFullPath(output), data);
            Console.WriteLine($"clip export: {clip} written to {output} ({data.Length} bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"TrapDummy: cannot export \"{clip}\" to \"{output}\": {e.Message}");
            return 1;
        }
    }

    public int FramesRecorded => writer?.FrameCount ?? 0;

    public void Draw(int width, int height)
    {
        sinceLast += runtime.Time.UnscaledDeltaTime;
        if (full || sinceLast < 1.0 / fps - 1e-4) return;
        sinceLast = sinceLast == double.MaxValue ? 0 : sinceLast - 1.0 / fps;
        if (sinceLast > 1.0 / fps) sinceLast = 0; // a stall is not made up with repeated frames
        int w = this.width, h = Math.Max(2, (int)MathF.Round(this.width * height / (float)Math.Max(1, width) / 2f) * 2);
        writer ??= new ClipWriter(w, h, fps);
        if (writer.Width != w || writer.Height != h) return; // the window changed its shape: keep the first one
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            ImageResize(ref img, w, h);
            writer.Add(new ReadOnlySpan<Color32>(img.Data, w * h));
        }
        finally
        {
            UnloadImage(img);
        }
        if (writer.FrameCount >= maxFrames)
        {
            full = true;
            Log.Line($"clip recorder: {maxFrames} frames recorded; the rest of the run is not recorded");
        }
    }

    /// <summary>Writes the clip; false (with a message on standard error) when nothing was recorded or the file cannot be written.</summary>
    public bool Save()
    {
        if (writer is null || writer.FrameCount == 0)
        {
            Console.Error.WriteLine($"TrapDummy: no frames were recorded for \"{path}\"");
            return false;
        }
        try
        {
            int bytes = gif ? writer.SaveGif(path) : writer.Save(path);
            Log.Line($"clip recorder: {writer.FrameCount} frames of {writer.Width}x{writer.Height} at {fps:0} fps written to {path} ({bytes} bytes)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"TrapDummy: cannot write the clip \"{path}\": {e.Message}");
            return false;
        }
    }

    public void Dispose() { }
}
