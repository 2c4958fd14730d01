using System.Text.RegularExpressions;

namespace TrapDummy.Engine.Data;

/// <summary>
/// Content files read and parsed ahead on worker threads. When a scene is asked for, its file and every content
/// file it names (templates, settings assets, and the files those name) are parsed meanwhile, so the library
/// mostly finds a file's nodes ready instead of reading it while it builds the scene. A parsed file is handed over
/// once, and only while the file on disk is still the one that was read; one that is not ready when the library
/// needs it is read by the library as always (a read problem is always reported by the library's own read). What
/// is not taken is dropped once the scene has loaded.
/// </summary>
internal static partial class ContentReadAhead
{
    private sealed class Job(string path)
    {
        public const int Queued = 0, Running = 1, Done = 2, Claimed = 3;
        public readonly string Path = path;
        public int State;
        public List<DataNode>? Documents;
        public long Length;
        public DateTime Written;
        public readonly ManualResetEventSlim Finished = new(false);
    }

    private static readonly Lock gate = new();
    private static readonly Dictionary<string, Job> jobs = new(StringComparer.Ordinal);
    // Files the library has taken (or read itself) since the last scene load: it keeps what it built from them.
    private static readonly HashSet<string> taken = new(StringComparer.Ordinal);

    /// <summary>Starts reading the scene file and what it names, under <paramref name="contentRoot"/>.</summary>
    public static void Scene(string contentRoot, string sceneRelative) => Schedule(contentRoot, sceneRelative);

    /// <summary>
    /// The parsed documents of <paramref name="fullPath"/> when a worker has them (waiting for one that is being
    /// parsed right now); false when the caller should read the file itself.
    /// </summary>
    public static bool TryTake(string fullPath, out List<DataNode> documents)
    {
        documents = null!;
        Job? job;
        lock (gate)
        {
            taken.Add(fullPath);
            if (!jobs.Remove(fullPath, out job)) return false;
        }
        // Not started yet: reading it here is sooner than waiting for a worker to get to it.
        if (Interlocked.CompareExchange(ref job.State, Job.Claimed, Job.Queued) == Job.Queued) return false;
        job.Finished.Wait();
        if (job.Documents is null) return false;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists || info.Length != job.Length || info.LastWriteTimeUtc != job.Written) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        documents = job.Documents;
        return true;
    }

    /// <summary>
    /// Like <see cref="TryTake"/> but leaves the parsed file to be taken (the nodes are never changed, so two readers
    /// can share them), and never counts the file as taken; false when no worker has parsed it yet.
    /// </summary>
    public static bool TryPeek(string fullPath, out List<DataNode> documents)
    {
        documents = null!;
        Job? job;
        lock (gate)
            if (!jobs.TryGetValue(fullPath, out job)) return false;
        if (Volatile.Read(ref job.State) is Job.Queued or Job.Claimed) return false;
        job.Finished.Wait();
        if (job.Documents is null) return false;
        documents = job.Documents;
        return true;
    }

    /// <summary>After a scene load: what was read ahead and not taken is dropped.</summary>
    public static void Settle()
    {
        lock (gate)
        {
            foreach (var job in jobs.Values) Interlocked.CompareExchange(ref job.State, Job.Claimed, Job.Queued);
            jobs.Clear();
        }
    }

    /// <summary>Waits until nothing is being read ahead (tests).</summary>
    internal static void WaitForIdle()
    {
        for (int i = 0; i < 500; i++)
        {
            Job[] all;
            lock (gate) all = jobs.Values.ToArray();
            if (all.All(j => Volatile.Read(ref j.State) is Job.Done or Job.Claimed)) return;
            foreach (var j in all) j.Finished.Wait(10);
        }
    }

    private static void Schedule(string root, string relative)
    {
        if (ContentLibrary.NormalizePath(relative, out _) is not null) return;
        string full = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        Job job;
        lock (gate)
        {
            if (jobs.ContainsKey(full) || taken.Contains(full)) return;
            jobs[full] = job = new Job(full);
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(root, job), null);
    }

    private static void Run(string root, Job job)
    {
        if (Interlocked.CompareExchange(ref job.State, Job.Running, Job.Queued) != Job.Queued) return;
        try
        {
            var before = new FileInfo(job.Path);
            if (!before.Exists) return;
            string text = File.ReadAllText(job.Path);
            var after = new FileInfo(job.Path);
            // changed while it was read: the library reads it itself
            if (after.Length != before.Length || after.LastWriteTimeUtc != before.LastWriteTimeUtc) return;
            // what it names is started first, so the workers stay ahead of the library's walk through the files
            foreach (Match m in ContentReference().Matches(text)) Schedule(root, m.Value);
            job.Documents = YamlText.Load(text);
            job.Length = after.Length;
            job.Written = after.LastWriteTimeUtc;
        }
        catch (Exception)
        {
            // Anything wrong with the file is the library's to report when it reads the file itself.
            job.Documents = null;
        }
        finally
        {
            Volatile.Write(ref job.State, Job.Done);
            job.Finished.Set();
        }
    }

    [GeneratedRegex(@"(?<![A-Za-z0-9_./-])(?:templates|settings|scenes)/[A-Za-z0-9_./-]+\.yml(?![A-Za-z0-9_./-])")]
    private static partial Regex ContentReference();
}
