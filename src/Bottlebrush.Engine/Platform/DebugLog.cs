namespace Bottlebrush.Engine;

/// <summary>
/// The debug log: lines go to the data directory's log file and, when asked, the console.
/// Warnings and errors always reach the console too. The last lines are also kept in memory
/// so tests can read what was printed.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int Kept = 512;
    // Its whole room taken at once, so that a line logged in play never grows it.
    private readonly Queue<string> _recent = new(Kept + 1);
    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;

    /// <param name="console">Where console lines go; the process's standard error when not given.</param>
    public DebugLog(TextWriter? console = null) => _console = console;

    public bool ToConsole { get; set; }
    public string? FilePath { get; private set; }

    public IReadOnlyCollection<string> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>Appends to the file at <paramref name="path"/>, a regular file of its own (one old copy kept past 1 MB).</summary>
    /// <exception cref="NotAFileException">a link, named pipe, directory or device stands there.</exception>
    public void OpenFile(string path) => OpenFile(FileRotation.OpenToAppend(path), path);

    /// <summary>Appends to <paramref name="stream"/>, named <paramref name="path"/> in messages.</summary>
    public void OpenFile(Stream stream, string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    public bool Contains(string text)
    {
        lock (_gate)
            foreach (var l in _recent)
                if (l.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Write(string level, string message)
    {
        string line = level == "info" ? message : level + ": " + message;
        string? lost = null;
        lock (_gate)
        {
            _recent.Enqueue(line);
            if (_recent.Count > Kept) _recent.Dequeue();
            try { _file?.WriteLine(line); }
            catch (IOException e)
            {
                // A full disk must not stop the game through its log: the file ends here.
                lost = $"warn: the debug log cannot write to {FilePath} ({e.Message}); the log file ends here";
                CloseFile();
            }
        }
        if (!ToConsole && level == "info" && lost is null) return;
        // Lines come from worker threads too (ad callbacks); a given writer need not be thread-safe.
        lock (_consoleGate)
        {
            var console = _console ?? Console.Error;
            if (ToConsole || level != "info") console.WriteLine(line);
            if (lost is not null) console.WriteLine(lost);
        }
    }

    private readonly object _consoleGate = new();

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { } // what it could not flush is lost already
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
