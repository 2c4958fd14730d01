using System.Globalization;
using System.Numerics;
using System.Text;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Tools;

/// <summary>
/// A recorded pointer, one entry per frame in four parallel lists: the pointer's screen position in pixels and
/// whether the primary button was released, held or pressed in that frame. The screen size of the recording is
/// kept beside it, so a replay in a window of another size scales the positions and hits the same points.
/// </summary>
public sealed class PositionInTime
{
    public List<Vector3> positionInTime = new();
    public List<bool> mouseUp = new();
    public List<bool> mouseHold = new();
    public List<bool> mouseDown = new();
    /// <summary>Screen size (pixels) the positions were recorded at; 0 when unknown (positions used as they are).</summary>
    public int screenWidth;
    public int screenHeight;

    /// <summary>Entries a replay can use: the shortest list's length.</summary>
    public int Count => Math.Min(Math.Min(positionInTime.Count, mouseUp.Count), Math.Min(mouseHold.Count, mouseDown.Count));

    /// <summary>True when the four lists disagree in length (a hand-edited or damaged record).</summary>
    public bool Uneven => positionInTime.Count != mouseUp.Count || mouseUp.Count != mouseHold.Count || mouseHold.Count != mouseDown.Count;

    public void Append(Vector2 position, bool down, bool held, bool up)
    {
        positionInTime.Add(new Vector3(position, 0f));
        mouseDown.Add(down);
        mouseHold.Add(held);
        mouseUp.Add(up);
    }

    public void RemoveOldest()
    {
        if (positionInTime.Count > 0) positionInTime.RemoveAt(0);
        if (mouseUp.Count > 0) mouseUp.RemoveAt(0);
        if (mouseHold.Count > 0) mouseHold.RemoveAt(0);
        if (mouseDown.Count > 0) mouseDown.RemoveAt(0);
    }

    /// <summary>Entry <paramref name="i"/>'s position on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Vector2 PositionOn(int i, int width, int height)
    {
        var p = positionInTime[i];
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0) return new Vector2(p.X, p.Y);
        return new Vector2(p.X * width / screenWidth, p.Y * height / screenHeight);
    }

    /// <summary>The record as an <see cref="InputRecord"/> asset file, so a replay scene can name it.</summary>
    public string ToAssetText(string comment)
    {
        var s = new StringBuilder();
        s.Append("# ").Append(comment.ReplaceLineEndings(" ")).Append('\n');
        s.Append("format: 1\ntype: InputRecord\nrecord:\n");
        s.Append(CultureInfo.InvariantCulture, $"  screenWidth: {screenWidth}\n  screenHeight: {screenHeight}\n");
        s.Append("  positionInTime:\n");
        foreach (var p in positionInTime) s.Append(CultureInfo.InvariantCulture, $"    - [{p.X:0.##}, {p.Y:0.##}, 0]\n");
        void Flags(string name, List<bool> list)
        {
            s.Append("  ").Append(name).Append(": [");
            for (int i = 0; i < list.Count; i++) s.Append(i == 0 ? "" : ", ").Append(list[i] ? "true" : "false");
            s.Append("]\n");
        }
        Flags("mouseUp", mouseUp);
        Flags("mouseHold", mouseHold);
        Flags("mouseDown", mouseDown);
        return s.ToString();
    }
}

/// <summary>A recorded pointer kept in its own content file (see <see cref="RecordingInputManager.recordFile"/>).</summary>
public sealed class InputRecord : SettingsAsset, IContentRules
{
    public PositionInTime record = new();

    void IContentRules.Check(ContentRuleReport report)
    {
        if (record.screenWidth < 0 || record.screenHeight < 0) report.Add("record", "screenWidth and screenHeight must be 0 (unknown) or the recording's size in pixels");
        if ((record.screenWidth == 0) != (record.screenHeight == 0)) report.Add("record", "give both screenWidth and screenHeight, or neither");
        for (int i = 0; i < record.positionInTime.Count; i++)
        {
            var p = record.positionInTime[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.X < 0 || p.Y < 0)
            {
                report.Add("record", $"positionInTime entry {i} ({p.X}, {p.Y}) is not a point on the screen (pixels from the bottom-left, 0 or more)");
                break;
            }
        }
    }
}
