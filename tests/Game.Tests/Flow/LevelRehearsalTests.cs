/*
 * Checks that building Level1 on a worker thread at the same time as a normal build does not alter
 * the normal build. The test takes a text description of a build made alone, then a second one
 * made while a worker loops over rehearsals, and compares the two strings. The Describe overloads
 * and Value produce that text, so they must be deterministic and must reach the data a race could
 * spoil.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The first level a process opens is rehearsed on a worker while the game builds it (ContentLibrary.Rehearse).</summary>
public sealed class LevelRehearsalTests
{
    [Fact]
    public async Task Level1RehearsedOnAWorker_WhileTheGameBuildsIt_ComesOutAsBuiltAlone_AndTheRehearsalWritesNoLog()
    {
        using var host = new HeadlessHost().UseContent();
        string root = host.Runtime.Service<ContentService>().Root;
        string alone = Describe(root);

        // The handler is attached just around this one rehearsal, and the finally detaches it even
        // when the rehearsal throws, so later builds add nothing to the list.
        var lines = new List<string>();
        void Seen(string line, bool error) { lock (lines) lines.Add(line); }
        Log.LineWritten += Seen;
        int built;
        try { built = ContentLibrary.RehearseNow(root, "Level1"); }
        finally { Log.LineWritten -= Seen; }
        Assert.Empty(lines);
        Assert.True(built > 500, $"the rehearsal made {built} objects; the level dummy alone has more"); // a refused build makes none

        using var stop = new CancellationTokenSource();
        var beside = Task.Run(() =>
        {
            int runs = 0;
            // A do-while runs at least one rehearsal even if the main thread has already
            // cancelled, which is what the check for more than zero runs relies on.
            do { ContentLibrary.RehearseNow(root, "Level1"); runs++; } while (!stop.IsCancellationRequested);
            return runs;
        });
        string withRehearsals = Describe(root);
        // Cancel has to come before the await, or the worker would loop forever.
        stop.Cancel();
        Assert.True(await beside > 0);
        Assert.Equal(alone, withRehearsals);
    }

    // Every object of a fresh build of Level1: its place, flags and pose, and each component's designer data.
    private static string Describe(string root)
    {
        var scene = new Scene("Level1", live: false);
        new ContentLibrary(root).BuildScene("Level1", scene);
        var sb = new StringBuilder();
        foreach (var go in scene.RootObjects) Describe(go, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes a parent before its children, in list order, so two builds give equal text only if
    /// their order matches too.
    /// </summary>
    private static void Describe(GameObject go, StringBuilder sb)
    {
        var t = go.Transform;
        sb.Append(CultureInfo.InvariantCulture, $"{go.Path} {go.ActiveSelf} {go.Layer} {go.Tag} {t.LocalPosition} {t.LocalRotation} {t.LocalScale}\n");
        foreach (var c in go.Components)
        {
            if (c is Transform) continue;
            sb.Append("  ").Append(c.GetType().Name).Append(' ').Append(c.Enabled);
            foreach (var f in Templates.DataFields(c.GetType())) sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c), 0));
            sb.Append('\n');
        }
        foreach (var child in t.children) Describe(child.owner!, sb);
    }

    /// <summary>
    /// The order of the arms matters. Engine objects and assets end as a path, so references are
    /// not followed through the scene, and string stands before IEnumerable because a string is
    /// itself a sequence of characters. A plain class is opened field by field down to depth 2; at
    /// depth 3 it falls to ToString, which stops cycles of such classes.
    /// </summary>
    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        EngineObject o => o.DebugPath,
        SettingsAsset a => a.AssetPath,
        string s => s,
        IWiredEvent e => $"wired {e.Wired.Count}",
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(i => Value(i, depth + 1))) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ when depth < 3 && v.GetType().IsClass && v is not Delegate =>
            "{" + string.Join(",", v.GetType().GetFields().Select(f => f.Name + ":" + Value(f.GetValue(v), depth + 1))) + "}",
        _ => v.ToString() ?? "",
    };
}
