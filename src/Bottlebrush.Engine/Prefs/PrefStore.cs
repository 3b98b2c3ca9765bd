
using System.Text.Json;

namespace Bottlebrush.Engine;

/// <summary>
/// The persisted store of 32-bit integers by case-sensitive key; an absent key reads 0.
/// One JSON file in the data directory, written atomically (temporary file, flush to disk,
/// rename) at the end of every frame that changed it and at once on <see cref="Save"/>; the
/// copy it replaces is kept beside it as the previous good copy.
///
/// A file that cannot be read is never overwritten: it is moved aside under a new name.
/// If it is not JSON at all (torn, truncated, garbage) the previous good copy is loaded;
/// if only some of its entries are bad (not a whole number, or out of range) its good
/// entries are kept and the bad ones come from the previous good copy. The store starts
/// fresh only when there is no good copy; a copy that cannot be read is set aside too.
/// Either way a warning is logged.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private bool _dirty;

    /// <summary>An in-memory store that never touches the disk (tests, benchmarks).</summary>
    public PrefStore(DebugLog log)
    {
        _log = log;
    }

    /// <summary>Opens the store in <paramref name="directory"/>, recovering from a damaged file.</summary>
    public PrefStore(DebugLog log, string directory) : this(log)
    {
        FilePath = System.IO.Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    /// <summary>Where the last unreadable file was moved to, if any.</summary>
    public string? SetAsidePath { get; private set; }
    public int Writes { get; private set; }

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
        if (FilePath is null) return;
        try
        {
            string temp = FilePath + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            else File.Move(temp, FilePath);
            DirectorySync.Flush(System.IO.Path.GetDirectoryName(FilePath)!);
        }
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

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            if (File.Exists(BackupPath)) RecoverFromBackup("the prefs file is missing");
            return;
        }
        var result = TryRead(path, _values, out var badKeys);
        if (result == ReadResult.Ok) return;
        SetAsidePath = SetAside(path);
        if (result == ReadResult.SomeEntriesBad)
        {
            // The file's good entries are the newest values; an entry that cannot be read
            // takes its value from the previous good copy, if that copy has one.
            var restored = new List<string>();
            var backup = new SortedDictionary<string, int>(StringComparer.Ordinal);
            if (ReadBackup(backup, out var backupNote))
                foreach (var key in badKeys)
                    if (backup.TryGetValue(key, out var v)) { _values[key] = v; restored.Add(key); }
            string fromCopy = restored.Count == 0 ? "" : $" ({string.Join(", ", restored)} taken from the previous good copy)";
            _log.Warn($"prefs file {path} had unreadable entries ({string.Join(", ", badKeys)}); the rest were kept{fromCopy}; the file was moved to {SetAsidePath}{backupNote}");
            _dirty = true;
            return;
        }
        _values.Clear();
        RecoverFromBackup($"the prefs file {path} could not be read and was moved to {SetAsidePath}");
    }

    private void RecoverFromBackup(string why)
    {
        _values.Clear();
        if (ReadBackup(_values, out var backupNote))
            _log.Warn($"{why}; the previous good copy {BackupPath} was loaded");
        else
            _log.Warn($"{why}{(backupNote.Length == 0 ? "; no good previous copy" : backupNote)}, starting fresh");
        _dirty = true;
    }

    /// <summary>
    /// Reads the previous good copy whole. One that cannot be read is set aside as well: the
    /// next saves would otherwise write over it.
    /// </summary>
    private bool ReadBackup(SortedDictionary<string, int> into, out string note)
    {
        note = "";
        var backup = BackupPath!;
        if (!File.Exists(backup)) return false;
        if (TryRead(backup, into, out _) == ReadResult.Ok) return true;
        into.Clear();
        note = $"; the previous copy {backup} could not be read either and was moved to {SetAside(backup)}";
        return false;
    }

    /// <summary>Moves an unreadable file to a name no file has yet; returns that name.</summary>
    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".broken-" + stamp + "-" + n;
        File.Move(path, target);
        return target;
    }

    private enum ReadResult { Ok, SomeEntriesBad, Unreadable }

    private static ReadResult TryRead(string path, SortedDictionary<string, int> into, out List<string> badKeys)
    {
        badKeys = new List<string>();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ReadResult.Unreadable; }
        // An editor may have saved the file with a UTF-8 byte order mark; it is still the same text.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException) { return ReadResult.Unreadable; }
        catch (ArgumentException) { return ReadResult.Unreadable; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ReadResult.Unreadable;
            var read = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) read[p.Name] = v;
                else badKeys.Add(p.Name);
            }
            into.Clear();
            foreach (var (k, v) in read) into[k] = v;
        }
        return badKeys.Count == 0 ? ReadResult.Ok : ReadResult.SomeEntriesBad;
    }

}
