namespace Bottlebrush.Engine.Loading;

/// <summary>
/// A scene, prefab or sound file that cannot be loaded. The message reads
/// <c>file:line: value.path: problem</c>, so an author can jump to the offending value.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, int line, string valuePath, string problem, Exception? inner = null)
        : base(Compose(file, line, valuePath, problem), inner)
    {
        File = file;
        Line = line;
        ValuePath = valuePath;
        Problem = problem;
    }

    /// <summary>The file, as the content folder's name followed by the path inside it.</summary>
    public string File { get; }
    /// <summary>1-based line; 0 when the problem is with the file as a whole.</summary>
    public int Line { get; }
    /// <summary>Where the value sits in the file (<c>objects[3].components[1].touchPanel</c>); empty for the file as a whole.</summary>
    public string ValuePath { get; }
    public string Problem { get; }

    private static string Compose(string file, int line, string valuePath, string problem)
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        return valuePath.Length > 0 ? $"{where}: {valuePath}: {problem}" : $"{where}: {problem}";
    }
}
