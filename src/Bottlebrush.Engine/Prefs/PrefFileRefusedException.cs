namespace Bottlebrush.Engine;

/// <summary>
/// The prefs file (or its previous copy) is there but is not one the store may read or
/// replace: no permission to open it, a directory or named pipe under its name, a link that
/// leads out of the data folder or to a file that is not prefs. Nothing was changed; the
/// message names the path and says what was found.
/// </summary>
public sealed class PrefFileRefusedException(string path, string message) : IOException(message)
{
    public string PathRefused { get; } = path;
}
