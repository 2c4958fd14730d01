using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace TrapDummy.Engine.Stores;

/// <summary>
/// One JSON file of typed values by key. The file is read once; afterwards reads are answered from memory.
/// Every change is written through at once, in an order that leaves a complete copy on disk at every instant:
/// the new text goes to a temp file that is flushed to the device, the current file becomes the backup, the temp
/// file is renamed over it, and the folder is flushed so the renames themselves survive a power loss.
/// A file that fails its checks is moved aside (never written over) and the backup or the defaults are used.
/// </summary>
internal sealed class KeyValueFile
{
    public const string FormatName = "TrapDummy key-value store";
    public const int FormatVersion = 1;
    private const string ChecksumPrefix = "sha256:";

    private readonly Lock gate = new();
    private readonly IStoreFileSystem fs;
    private readonly string label;
    private readonly string folder;
    private OrderedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool loaded;
    private long generation;
    private bool folderKnown;
    private string? writesRefused;
    private bool writeFailing;
    private int failedWrites;
    private bool lossReported;
    private string? copyKeptAside;
    private int groupDepth;
    private bool groupChanged;
    // The generation of the file on disk as this run last saw it (read or written); a higher one on disk means
    // another writer got there in between, and its file must not be replaced by this run's older picture.
    private long diskGeneration;

    public KeyValueFile(IStoreFileSystem fs, string path, string label)
    {
        this.fs = fs;
        this.label = label;
        FilePath = Path.GetFullPath(path);
        folder = Path.GetDirectoryName(FilePath)!;
        TempPath = $"{FilePath}.{Environment.ProcessId}.tmp";
    }

    /// <summary>
    /// Starts a group of changes that reach the disk as one write when the group ends (the changes of one game
    /// event: a win, a purchase). Groups nest; only the outermost end writes.
    /// </summary>
    public StoreBatch BeginGroup()
    {
        lock (gate) groupDepth++;
        return new StoreBatch(this);
    }

    internal void EndGroup()
    {
        lock (gate)
        {
            if (groupDepth == 0) return;
            if (--groupDepth > 0 || !groupChanged) return;
            groupChanged = false;
            WriteThrough();
        }
    }

    private void Changed()
    {
        if (groupDepth > 0)
        {
            groupChanged = true;
            HasUnwrittenChanges = true;
            return;
        }
        WriteThrough();
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    /// <summary>The legacy shared temp name; earlier versions wrote here, so a load still looks at it.</summary>
    public string SharedTempPath => FilePath + ".tmp";

    /// <summary>This writer's own temp file: two processes never write into one temp file.</summary>
    public string TempPath { get; } = "";

    /// <summary>True while memory holds changes the file does not (a failed or refused write).</summary>
    public bool HasUnwrittenChanges { get; private set; }

    /// <summary>True when this run must not write the file (a newer format, or a file that could not be read or moved aside).</summary>
    public bool WritesRefused => writesRefused is not null;

    /// <summary>Reads the file now if it was not read yet (any thread; later calls wait for it).</summary>
    public void Preload()
    {
        lock (gate) EnsureLoaded();
    }

    /// <summary>
    /// Reads the value under <paramref name="key"/> as <typeparamref name="T"/> into memory and writes it to
    /// text once without storing it, so the first read and save of that type in play find their JSON handling
    /// made. Nothing is written; a value that is absent or of another type is left to the game's own read.
    /// </summary>
    public void Warm<T>(string key) => Warm(key, false, default(T)!);

    /// <summary>
    /// As <see cref="Warm{T}(string)"/>; when the key is absent (a fresh save), <paramref name="whenAbsent"/> is
    /// written to text and read back instead, as the first save of that key will do.
    /// </summary>
    public void Warm<T>(string key, T whenAbsent) => Warm(key, true, whenAbsent);

    private void Warm<T>(string key, bool sampled, T sample)
    {
        // Under the lock, one key at a time: a read of this key meanwhile waits for the one being made here,
        // which has had a head start, instead of making its own.
        lock (gate)
        {
            EnsureLoaded();
            _ = ValueCopy<T>.IsImmutable;
            if (!entries.TryGetValue(key, out var e))
            {
                if (!sampled) return;
                try
                {
                    var json = StoreJson.Serialize(sample);
                    if (!ValueCopy<T>.IsImmutable) _ = StoreJson.Deserialize<T>(json);
                }
                catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { }
                return;
            }
            try
            {
                if (e.TypedType != typeof(T))
                {
                    var value = StoreJson.Deserialize<T>(e.Json);
                    if (e.TypedType is null)
                    {
                        e.Typed = value;
                        e.TypedType = typeof(T);
                    }
                }
                _ = StoreJson.Serialize((T)e.Typed!);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or InvalidCastException) { }
        }
    }

    public T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (!entries.TryGetValue(key, out var e)) return defaultValue;
            if (e.TypedType != typeof(T))
            {
                T restored;
                try { restored = StoreJson.Deserialize<T>(e.Json); }
                catch (Exception ex)
                {
                    ReportWrongType(key, e, typeof(T), ex);
                    return defaultValue;
                }
                e.Typed = restored;
                e.TypedType = typeof(T);
            }
            return HandOut<T>(e);
        }
    }

    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] json;
        object? typed;
        try
        {
            json = StoreJson.Serialize(value);
            // Cache exactly what a later run would read back, not the caller's instance.
            typed = ValueCopy<T>.IsImmutable ? value : StoreJson.Deserialize<T>(json);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            throw new ArgumentException($"a value of type {typeof(T)} cannot be kept in the {label}: {e.Message}", nameof(value), e);
        }
        lock (gate)
        {
            EnsureLoaded();
            // A value that is already in the file as these very bytes changes nothing on disk: no write (a cycle
            // end re-saves every slot's unchanged record). A failed earlier write is still retried.
            if (!HasUnwrittenChanges && entries.TryGetValue(key, out var old) && old.Json.AsSpan().SequenceEqual(json)) return;
            entries[key] = new Entry(json, typed, typeof(T));
            Changed();
        }
    }

    public bool KeyExists(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Count == 0) return;
            entries.Clear();
            Changed();
        }
    }

    /// <summary>Retries a failed write (the game calls this when it quits).</summary>
    public void FlushPending()
    {
        lock (gate)
        {
            if (!HasUnwrittenChanges || writesRefused is not null) return;
            WriteThrough();
            // Both the runtime's quit and the process exit ask; the loss is news only once.
            if (HasUnwrittenChanges && !lossReported)
            {
                lossReported = true;
                Log.Error($"the {label} {FilePath} could not be written before quitting; changes since its last successful write are lost");
            }
        }
    }

    /// <summary>
    /// Makes the code of a first write ready (the document text and its checksum, the file system's native calls)
    /// without writing anything, so a write in the first frame of a run costs its disk time only.
    /// </summary>
    public static void WarmWriting()
    {
        _ = Document(0, [KeyValuePair.Create("key", "0"u8.ToArray())]);
        RealStoreFileSystem.PrepareNativeCalls();
    }

    /// <summary>The file's text for <paramref name="values"/> (raw JSON per key); tests build damaged files from it.</summary>
    internal static byte[] Document(long generation, IEnumerable<KeyValuePair<string, byte[]>> values)
    {
        var list = values.ToList();
        var buffer = new ArrayBufferWriter<byte>(256 + list.Sum(v => v.Key.Length + v.Value.Length + 8));
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = StoreJson.Options.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("generation", generation);
            w.WriteString("checksum", ChecksumPrefix + Checksum(generation, list.Select(v => (v.Key, v.Value))));
            w.WriteStartObject("values");
            foreach (var (key, json) in list)
            {
                w.WritePropertyName(key);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- reading ---------------------------------------------------------------------------------

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var main = Inspect(FilePath);
        switch (main.Kind)
        {
            case Kind.Valid:
                Adopt(main);
                return;
            case Kind.Future:
                Refuse($"the {label} {FilePath} has format version {main.Version}, newer than this game reads ({FormatVersion}); it is left untouched and changes made in this run are kept in memory only");
                return;
            case Kind.Unreadable:
                Refuse($"cannot read the {label} {FilePath} ({main.Reason}); it is left untouched and changes made in this run are kept in memory only");
                return;
        }

        // Temp files of cut-off saves: this run's name is new, but earlier runs (other process ids, or the shared
        // name of older versions) may have left one that is the newest complete copy.
        var temps = TempFiles().Select(p => (Candidate: Inspect(p), Path: p)).ToList();
        var backup = Inspect(BackupPath);
        foreach (var (c, path) in temps.Append((backup, BackupPath)))
        {
            // Writing would eventually replace these copies, so they are not written over while unread.
            string? problem = c.Kind switch
            {
                Kind.Future => $"has format version {c.Version}, newer than this game reads ({FormatVersion})",
                Kind.Unreadable => $"cannot be read ({c.Reason})",
                _ => null,
            };
            if (problem is not null)
            {
                Refuse($"the {label} {FilePath} is {(main.Kind == Kind.Missing ? "missing" : $"damaged ({main.Reason})")} and {Path.GetFileName(path)} {problem}; the files are left untouched and changes made in this run are kept in memory only");
                return;
            }
        }
        // A temp file is complete only when a save was cut off after flushing it; then it may be the newest copy.
        var newestTemp = temps.Where(t => t.Candidate.Kind == Kind.Valid).OrderByDescending(t => t.Candidate.Generation).FirstOrDefault();
        var temp = newestTemp.Candidate ?? Candidate.Missing;
        string? tempPath = newestTemp.Path;
        var best = temp.Kind == Kind.Valid && (backup.Kind != Kind.Valid || temp.Generation > backup.Generation) ? temp
            : backup.Kind == Kind.Valid ? backup : null;
        string bestName = Path.GetFileName(ReferenceEquals(best, temp) ? tempPath! : BackupPath);
        generation = Math.Max(temp.Generation, backup.Generation);
        if (best is not null) Adopt(best);

        var message = new StringBuilder();
        if (main.Kind == Kind.Damaged)
        {
            message.Append($"the {label} {FilePath} is damaged ({main.Reason}); ");
            if (MoveAside(FilePath, out var asideName, out var failure)) message.Append($"kept it as {asideName}");
            else
            {
                message.Append($"it could not be moved aside ({failure}), so it is left in place and changes made in this run are kept in memory only");
                writesRefused = "the damaged file could not be moved aside";
            }
            if (best is null && backup.Kind == Kind.Damaged)
                message.Append("; its backup is damaged too (").Append(backup.Reason).Append(')').Append(BackupAside());
        }
        else if (best is null && backup.Kind == Kind.Damaged)
        {
            message.Append($"the {label} {FilePath} is missing and its backup is damaged ({backup.Reason})").Append(BackupAside());
        }
        if (best is not null && ReferenceEquals(best, temp)) PromoteTemp(tempPath!);
        if (message.Length == 0)
        {
            // An interrupted save, or a file removed by hand: nothing is damaged, the last complete copy serves.
            if (best is not null) Log.Line($"the {label} {FilePath} was missing; restored the last complete copy {bestName}");
            return;
        }
        message.Append(best is not null ? $"; loaded the last complete copy {bestName}" : "; starting from the defaults");
        Log.Error(message.ToString());

        string BackupAside() =>
            MoveAside(BackupPath, out var name, out var why) ? $"; kept the backup as {name}" : $"; the backup could not be moved aside ({why})";
    }

    /// <summary>The temp file of a cut-off save is the newest complete copy; give it the main name at once.</summary>
    private void PromoteTemp(string tempPath)
    {
        if (writesRefused is not null) return;
        try
        {
            if (fs.FileExists(FilePath)) return;
            fs.Move(tempPath, FilePath, overwrite: false);
            fs.FlushDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Adopt(Candidate c)
    {
        entries = c.Entries!;
        generation = Math.Max(generation, c.Generation);
        diskGeneration = generation;
    }

    private IEnumerable<string> TempFiles()
    {
        string name = Path.GetFileName(FilePath) + ".";
        try
        {
            return fs.FilesStartingWith(folder, name)
                .Where(p => p.EndsWith(".tmp", StringComparison.Ordinal) && !p.Contains(".damaged-", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>
    /// Another process wrote the file after this run last saw it: this run's picture is older and must not
    /// replace it. Unreadable or damaged files say nothing about that and do not stop the write.
    /// </summary>
    private string? NewerOnDisk()
    {
        Candidate c;
        try
        {
            if (!fs.FileExists(FilePath)) return null;
            c = Parse(fs.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (c.Kind == Kind.Future) return $"it now has format version {c.Version}, written by a newer game";
        if (c.Kind == Kind.Valid && c.Generation > diskGeneration)
            return $"another running game wrote it (generation {c.Generation}; this run last saw {diskGeneration})";
        return null;
    }

    private void Refuse(string message)
    {
        writesRefused = message;
        Log.Error(message);
    }

    private Candidate Inspect(string path)
    {
        byte[] bytes;
        try
        {
            if (!fs.FileExists(path)) return Candidate.Missing;
            bytes = fs.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Candidate.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Candidate(Kind.Unreadable, e.Message);
        }
        return Parse(bytes);
    }

    internal static Candidate Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return Damaged("it is empty");
        // Readers throw more kinds of exception than they document (invalid UTF-8 surfaces only when a string
        // is read, for one), so everything that goes wrong in here means "damaged".
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return Check(doc.RootElement);
        }
        catch (JsonException e)
        {
            return Damaged($"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        catch (Exception e)
        {
            return Damaged($"unreadable: {e.Message}");
        }

        static Candidate Check(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) return Damaged("it is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                return Damaged($"\"format\" is not \"{FormatName}\"");
            if (!root.TryGetProperty("version", out var versionElement) || versionElement.ValueKind != JsonValueKind.Number || !versionElement.TryGetInt32(out int version))
                return Damaged("it has no whole-number \"version\"");
            if (version > FormatVersion) return new Candidate(Kind.Future, null) { Version = version };
            if (version < 1) return Damaged($"unknown format version {version}");
            if (!root.TryGetProperty("generation", out var genElement) || genElement.ValueKind != JsonValueKind.Number || !genElement.TryGetInt64(out long gen) || gen < 0)
                return Damaged("it has no whole-number \"generation\"");
            if (!root.TryGetProperty("checksum", out var sumElement) || sumElement.ValueKind != JsonValueKind.String || sumElement.GetString() is not { } sum || !sum.StartsWith(ChecksumPrefix, StringComparison.Ordinal))
                return Damaged($"it has no \"{ChecksumPrefix}\" checksum");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return Damaged("it has no \"values\" object");
            var read = new OrderedDictionary<string, Entry>(StringComparer.Ordinal);
            var raw = new List<(string, byte[])>();
            foreach (var p in values.EnumerateObject())
            {
                var json = JsonMarshal.GetRawUtf8Value(p.Value).ToArray();
                if (!read.TryAdd(p.Name, new Entry(json, null, null))) return Damaged($"the key \"{p.Name}\" appears twice");
                raw.Add((p.Name, json));
            }
            if (!string.Equals(sum[ChecksumPrefix.Length..], Checksum(gen, raw), StringComparison.OrdinalIgnoreCase))
                return Damaged("its checksum does not match its contents");
            return new Candidate(Kind.Valid, null) { Generation = gen, Entries = read };
        }

        static Candidate Damaged(string reason) => new(Kind.Damaged, reason);
    }

    private static string Checksum(long generation, IEnumerable<(string Key, byte[] Json)> values)
    {
        var hash = new Sha256();
        hash.Append(Encoding.ASCII.GetBytes(generation.ToString(CultureInfo.InvariantCulture) + "\n"));
        foreach (var (key, json) in values)
        {
            hash.Append(Encoding.UTF8.GetBytes(key));
            hash.Append([0]);
            hash.Append(json);
            hash.Append("\n"u8);
        }
        return Convert.ToHexStringLower(hash.Finish());
    }

    private T HandOut<T>(Entry e)
    {
        var value = (T)e.Typed!;
        if (value is null || ValueCopy<T>.IsImmutable) return value;
        return ValueCopy<T>.Copy is { } copy ? copy(value) : StoreJson.Deserialize<T>(e.Json);
    }

    private void ReportWrongType(string key, Entry e, Type wanted, Exception error)
    {
        if (e.Reported) return;
        e.Reported = true;
        if (copyKeptAside is null && fs.FileExists(FilePath))
        {
            var name = AsideName(FilePath);
            try
            {
                fs.Copy(FilePath, Path.Join(folder, name));
                copyKeptAside = name;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        string text = Encoding.UTF8.GetString(e.Json);
        if (text.Length > 60) text = text[..57] + "...";
        // the first sentence only: type names inside it have dots of their own
        string detail = error is JsonException { Message: { } m } ? m.Split(". ", 2)[0].TrimEnd('.') : error.GetType().Name;
        Log.Error($"the {label} {FilePath}: the value under \"{key}\" ({text}) cannot be read as {wanted.Name} ({detail}); using the default" +
                  (copyKeptAside is null ? "" : $"; a copy of the file is kept as {copyKeptAside}"));
    }

    private bool MoveAside(string path, out string name, out string failure)
    {
        name = AsideName(path);
        failure = "";
        try
        {
            fs.Move(path, Path.Join(folder, name), overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
    }

    private string AsideName(string path)
    {
        string stem = Path.GetFileName(path) + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int i = 2; fs.FileExists(Path.Join(folder, name)); i++) name = $"{stem}-{i}";
        return name;
    }

    // ---- writing ---------------------------------------------------------------------------------

    private void WriteThrough()
    {
        if (writesRefused is not null)
        {
            HasUnwrittenChanges = true;
            return;
        }
        if (NewerOnDisk() is { } newer)
        {
            Refuse($"the {label} {FilePath} was not written: {newer}; it is left untouched and changes made in this run are kept in memory only");
            HasUnwrittenChanges = true;
            return;
        }
        // A hand-edited generation at the top of the range must not wrap to a negative one the next run rejects.
        if (generation < long.MaxValue) generation++;
        var doc = Document(generation, entries.Select(e => KeyValuePair.Create(e.Key, e.Value.Json)));
        bool tempComplete = false;
        try
        {
            if (!folderKnown)
            {
                AtomicFile.EnsureFolder(fs, folder);
                folderKnown = true;
            }
            AtomicFile.Write(fs, FilePath, TempPath, doc, BackupPath, () => tempComplete = true);
            diskGeneration = generation;
            if (writeFailing) Log.Line($"the {label} {FilePath} is written again after {failedWrites} failed attempt(s)");
            writeFailing = false;
            lossReported = false;
            failedWrites = 0;
            HasUnwrittenChanges = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HasUnwrittenChanges = true;
            failedWrites++;
            folderKnown = false;
            if (!writeFailing)
            {
                writeFailing = true;
                Log.Error($"cannot write the {label} {FilePath} ({e.Message}); the game keeps running on the values in memory and retries at the next save");
            }
            // A partial temp file only takes space. A complete one is the newest copy while the main file is
            // missing, unless something that is not a file (a folder) stands in the main file's place: then it
            // could never be renamed into place and would only pile up, one per run.
            try
            {
                bool keep = tempComplete && !fs.FileExists(FilePath) && !fs.DirectoryExists(FilePath);
                if (!keep && fs.FileExists(TempPath)) fs.Delete(TempPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    // ---- types -----------------------------------------------------------------------------------

    internal enum Kind { Missing, Valid, Damaged, Future, Unreadable }

    internal sealed record Candidate(Kind Kind, string? Reason)
    {
        public static readonly Candidate Missing = new(Kind.Missing, null);
        public int Version { get; init; }
        public long Generation { get; init; }
        public OrderedDictionary<string, Entry>? Entries { get; init; }
    }

    internal sealed class Entry(byte[] json, object? typed, Type? typedType)
    {
        public byte[] Json { get; } = json;
        public object? Typed { get; set; } = typed;
        public Type? TypedType { get; set; } = typedType;
        public bool Reported { get; set; }
    }
}
