
using System.Buffers;
using System.Text.Json;

namespace Bottlebrush.Engine;

/// <summary>
/// The persisted store of 32-bit integers by case-sensitive key; an absent key reads 0.
/// One JSON file in the data directory, written atomically (temporary file, flush to disk,
/// rename) at the end of every frame that changed it and at once on <see cref="Save"/>; the
/// copy it replaces is kept beside it as the previous good copy.
///
/// A file that cannot be read is never overwritten: it is moved aside under a new name.
/// If it is not JSON at all (torn, truncated, garbage, not UTF-8) the previous good copy is
/// loaded; if only some of its entries are bad (not a whole number, or out of range) its good
/// entries are kept and the bad ones come from the previous good copy. The store starts
/// fresh only when there is no good copy; a copy that cannot be read is set aside too.
/// Either way a warning is logged.
///
/// A prefs file that is there but cannot be opened for reading (permissions), or that is no
/// regular file (a directory, a named pipe), is not damage: the store refuses to open with
/// <see cref="PrefFileRefusedException"/> and touches nothing. No file outside the data folder
/// is ever written, renamed or replaced: a prefs file that is a symbolic link to a file inside
/// the folder is followed (the link stays, its target is written, the temporary file beside
/// it), one that leads outside is refused, and so is one whose target cannot be read as prefs.
/// The previous copy is always the folder's own <c>prefs.json.bak</c>, and never a link.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    /// <summary>A prefs file holds a few dozen numbers; one far larger than this is not ours.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private readonly Func<string, FileRead> _read;
    private bool _dirty;

    /// <summary>An in-memory store that never touches the disk (tests, benchmarks).</summary>
    public PrefStore(DebugLog log)
    {
        _log = log;
        _read = RegularFile.ReadFile;
    }

    /// <summary>Opens the store in <paramref name="directory"/>, recovering from a damaged file.</summary>
    /// <exception cref="PrefFileRefusedException">the prefs file (or its previous copy) cannot be opened, or is no regular file.</exception>
    public PrefStore(DebugLog log, string directory) : this(log, directory, RegularFile.ReadFile) { }

    /// <summary>Opens the store reading its files through <paramref name="read"/> (tests stand in for what root cannot see).</summary>
    internal PrefStore(DebugLog log, string directory, Func<string, FileRead> read)
    {
        _log = log;
        _read = read;
        FilePath = System.IO.Path.Combine(directory, FileName);
        BackupPath = FilePath + ".bak";
        WritePath = LinkTarget(FilePath, directory);
        Load();
    }

    /// <summary>The prefs file in the data directory.</summary>
    public string? FilePath { get; }
    /// <summary>The file the values are written to: <see cref="FilePath"/>, or the target it links to.</summary>
    public string? WritePath { get; }
    /// <summary>The previous good copy, in the data folder beside <see cref="FilePath"/>.</summary>
    public string? BackupPath { get; }
    private bool IsLink => WritePath != FilePath;
    /// <summary>Where the last unreadable file was moved to, if any.</summary>
    public string? SetAsidePath { get; private set; }
    public int Writes { get; private set; }

    /// <summary>The file a link at <paramref name="path"/> leads to, when that is inside <paramref name="directory"/>; else the path itself.</summary>
    private static string LinkTarget(string path, string directory)
    {
        FileSystemInfo? target;
        try
        {
            target = File.ResolveLinkTarget(path, returnFinalTarget: true);
        }
        catch (FileNotFoundException)
        {
            return path;
        }
        catch (IOException e)
        {
            throw new PrefFileRefusedException(path, $"the prefs file {path} is a link that cannot be followed ({e.Message}); nothing was read or changed");
        }
        if (target is null) return path;
        if (!Inside(System.IO.Path.GetDirectoryName(target.FullName)!, directory))
            throw new PrefFileRefusedException(path, $"the prefs file {path} is a link to {target.FullName}, outside the data folder; the game writes no file outside it, so nothing was read or changed: put the file itself in {directory} to play");
        return target.FullName;
    }

    /// <summary>Whether <paramref name="folder"/> is <paramref name="directory"/> or within it, with every link on the way resolved.</summary>
    private static bool Inside(string folder, string directory)
    {
        string inner = RegularFile.RealPath(folder), outer = RegularFile.RealPath(directory).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        return inner == outer || inner.StartsWith(outer + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes now; the values are on disk when this returns.</summary>
    public void Save()
    {
        _dirty = false;
        if (WritePath is null) return;
        try { AtomicFile.Write(WritePath, Serialize(), BackupPath); }
        catch
        {
            _dirty = true; // a failed explicit save is tried again at the end of the frame
            throw;
        }
        Writes++;
    }

    /// <summary>Called by the runtime at the end of every frame.</summary>
    internal void EndOfFrame()
    {
        if (!_dirty) return;
        try
        {
            Save();
            if (_failing) _log.Info($"{FilePath} written again");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true; // try again next frame; nothing in memory is lost
            // Said once, not sixty times a second, until a write gets through again.
            if (!_failing) _log.Error($"could not write {FilePath}: {e.Message} (trying again every frame)");
            _failing = true;
        }
    }

    private bool _failing;

    // The text is made in the same buffer by the same writer every time: a level's end saves
    // its progress without making them anew.
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private Utf8JsonWriter? _json;

    private ReadOnlySpan<byte> Serialize()
    {
        _text.ResetWrittenCount();
        if (_json is null) _json = new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        else _json.Reset(_text);
        _json.WriteStartObject();
        foreach (var (k, v) in _values) _json.WriteNumber(k, v);
        _json.WriteEndObject();
        _json.Flush();
        _text.GetSpan(1)[0] = (byte)'\n';
        _text.Advance(1);
        return _text.WrittenSpan;
    }

    private void Load()
    {
        var path = WritePath!;
        var result = TryRead(path, _values, out var badKeys);
        if (result == ReadResult.Missing)
        {
            if (RegularFile.Present(BackupPath!)) RecoverFromBackup("the prefs file is missing");
            return;
        }
        if (result == ReadResult.Ok)
        {
            SetAsideDamagedBackup();
            return;
        }
        // A link's target is not moved aside nor written over: the player sees why, and the previous copy waits.
        if (IsLink)
        {
            string kept = RegularFile.Present(BackupPath!) ? $"; the previous copy {BackupPath} is kept as it is" : "";
            throw new PrefFileRefusedException(FilePath!, $"the prefs file {FilePath} is a link to {path}, which cannot be read as prefs; nothing was read or changed{kept}: put a good file in its place to play");
        }
        SetAsidePath = SetAside(path);
        if (result == ReadResult.SomeEntriesBad)
        {
            // The file's good entries are the newest values; an entry that cannot be read
            // takes its value from the previous good copy, if that copy has one.
            var restored = new List<string>();
            var backup = new SortedDictionary<string, int>(StringComparer.Ordinal);
            if (ReadBackup(backup, out var backupAside))
                foreach (var key in badKeys)
                    if (backup.TryGetValue(key, out var v)) { _values[key] = v; restored.Add(key); }
            string fromCopy = restored.Count == 0 ? "" : $" ({string.Join(", ", restored)} taken from the previous good copy)";
            _log.Warn($"prefs file {path} had unreadable entries ({string.Join(", ", badKeys)}); the rest were kept{fromCopy}; the file was moved to {SetAsidePath}{EitherNote(backupAside)}");
            _dirty = true;
            return;
        }
        _values.Clear();
        RecoverFromBackup($"the prefs file {path} could not be read and was moved to {SetAsidePath}");
    }

    private void RecoverFromBackup(string why)
    {
        _values.Clear();
        if (ReadBackup(_values, out var backupAside))
            _log.Warn($"{why}; the previous good copy {BackupPath} was loaded");
        else
            _log.Warn($"{why}{(backupAside is null ? "; no good previous copy" : EitherNote(backupAside))}, starting fresh");
        _dirty = true;
    }

    private string EitherNote(string? backupAside) =>
        backupAside is null ? "" : $"; the previous copy {BackupPath} could not be read either and was moved to {backupAside}";

    /// <summary>
    /// The next save turns the file into the previous copy, so a damaged previous copy beside
    /// a good file would be written over: it is set aside first.
    /// </summary>
    private void SetAsideDamagedBackup()
    {
        var scratch = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (ReadBackup(scratch, out var backupAside) || backupAside is null) return;
        _log.Warn($"the previous copy {BackupPath} could not be read and was moved to {backupAside}; {WritePath} was loaded");
    }

    /// <summary>
    /// Reads the previous good copy whole. One that cannot be read is set aside as well (its
    /// new name comes back in <paramref name="setAside"/>): the next saves would otherwise write over it.
    /// </summary>
    private bool ReadBackup(SortedDictionary<string, int> into, out string? setAside)
    {
        setAside = null;
        var backup = BackupPath!;
        if (!RegularFile.Present(backup)) return false;
        var result = TryRead(backup, into, out _);
        if (result == ReadResult.Ok) return true;
        into.Clear();
        if (result != ReadResult.Missing) setAside = SetAside(backup);
        return false;
    }

    /// <summary>Moves an unreadable file to a name no file has yet; returns that name.</summary>
    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int n = 2; System.IO.Path.Exists(target); n++) target = path + ".broken-" + stamp + "-" + n;
        File.Move(path, target);
        return target;
    }

    private enum ReadResult { Ok, SomeEntriesBad, Unreadable, Missing }

    /// <summary>
    /// Reads one file of the store. Bytes that are not our JSON are damage (the file is set
    /// aside); a file that cannot be opened, or is no regular file, is refused and left alone.
    /// </summary>
    private ReadResult TryRead(string path, SortedDictionary<string, int> into, out List<string> badKeys)
    {
        badKeys = new List<string>();
        var file = _read(path);
        switch (file.Status)
        {
            case FileReadStatus.Ok: return Parse(file.Bytes, into, badKeys);
            case FileReadStatus.Missing: return ReadResult.Missing;
            case FileReadStatus.TooLarge: return ReadResult.Unreadable;
            case FileReadStatus.NotRegular:
                throw new PrefFileRefusedException(path, $"the prefs file {path} is {file.Detail}, not a file; nothing was read or changed: move it out of the way to play");
            case FileReadStatus.Denied:
                throw new PrefFileRefusedException(path, $"the prefs file {path} cannot be opened for reading ({file.Detail}); nothing was read or changed");
            default:
                throw new PrefFileRefusedException(path, $"the prefs file {path} cannot be read ({file.Detail}); nothing was read or changed");
        }
    }

    private static ReadResult Parse(byte[] bytes, SortedDictionary<string, int> into, List<string> badKeys)
    {
        // An editor may have saved the file with a UTF-8 byte order mark; it is still the same text.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        // Bytes that are not UTF-8 are damage, wherever they stand.
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) return ReadResult.Unreadable;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException) { return ReadResult.Unreadable; }
        catch (ArgumentException) { return ReadResult.Unreadable; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ReadResult.Unreadable;
            var read = new SortedDictionary<string, int>(StringComparer.Ordinal);
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) read[p.Name] = v;
                    else badKeys.Add(p.Name);
                }
            }
            catch (InvalidOperationException)
            {
                // A key whose escapes make no text (a lone surrogate, "\ud800"): no key of ours.
                badKeys.Clear();
                return ReadResult.Unreadable;
            }
            into.Clear();
            foreach (var (k, v) in read) into[k] = v;
        }
        return badKeys.Count == 0 ? ReadResult.Ok : ReadResult.SomeEntriesBad;
    }
}
