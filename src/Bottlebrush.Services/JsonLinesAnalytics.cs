using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services;

/// <summary>
/// The desktop analytics service: every event is one JSON line with a UTC timestamp,
/// appended to <c>analytics.jsonl</c> in the data directory and flushed at once, so a crash
/// loses nothing already sent. Each line is written whole at the file's end as it is then,
/// on a line of its own even after a torn one. Only a regular file is written, never through a
/// link, and the file is rotated like the debug log (one old file kept past 1 MB). Analytics
/// must never stop the game: a failed write is logged (once per run of failures) and the event
/// is dropped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly DebugLog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private Utf8JsonWriter? _json;
    private readonly object _gate = new();
    private FileStream? _file;
    private bool _failing;
    private bool _disposed;

    public JsonLinesAnalytics(string dataDir, DebugLog log, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    /// <summary>Events written to the file by this instance.</summary>
    public int Written { get; private set; }

    public void Initialize() => Append("init", null);

    public void DesignEvent(string name) => Append("design", name ?? "");

    private void Append(string kind, string? name)
    {
        // The ad services' callbacks may send events from their worker threads.
        lock (_gate)
        {
            if (_disposed) return;
            _buffer.ResetWrittenCount();
            // One writer, and the time written from the stack: an event sent in play makes no garbage.
            if (_json is null) _json = new Utf8JsonWriter(_buffer);
            else _json.Reset(_buffer);
            Span<char> time = stackalloc char[32];
            _utcNow().ToUniversalTime().TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            _json.WriteStartObject();
            _json.WriteString("time", time[..timeLength]);
            _json.WriteString("event", kind);
            if (name is not null) _json.WriteString("name", name);
            _json.WriteEndObject();
            _json.Flush();
            _buffer.GetSpan(1)[0] = (byte)'\n';
            _buffer.Advance(1);
            try
            {
                if (_file is null)
                {
                    // Only a regular file of the folder, never through a link; unbuffered, so
                    // each line goes out whole in one write.
                    _file = FileRotation.OpenToAppend(FilePath);
                    // A run killed mid-line left a torn one: the next event starts on a line of its own.
                    if (!EndsALine(_file)) _file.Write("\n"u8);
                }
                // Whatever else has grown the file since, the line goes after it, in one write.
                _file.Seek(0, SeekOrigin.End);
                _file.Write(_buffer.WrittenSpan);
                _file.Flush();
                Written++;
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                // Reopen on the next event: the disk may have room again by then.
                try { _file?.Dispose(); } catch (IOException) { }
                _file = null;
                string why = e is NotAFileException n ? $"it is {n.Kind}, not a file" : e.Message;
                if (!_failing) _log.Warn($"analytics: cannot write to {FilePath}: {why}; events are dropped until it works again");
                _failing = true;
            }
        }
    }

    private static bool EndsALine(FileStream file)
    {
        if (file.Length == 0) return true;
        file.Seek(-1, SeekOrigin.End);
        bool ends = file.ReadByte() == '\n';
        file.Seek(0, SeekOrigin.End);
        return ends;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }
}
