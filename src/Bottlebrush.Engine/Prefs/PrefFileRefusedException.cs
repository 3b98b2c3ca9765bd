namespace Bottlebrush.Engine;

/// <summary>
/// The prefs file is there but is not one the store may read or replace: no permission to
/// open it, or a directory or named pipe under its name. Nothing was changed; the message
/// names the path and says what was found.
/// </summary>
public sealed class PrefFileRefusedException(string path, string message) : IOException(message)
{
    public string PathRefused { get; } = path;
}
