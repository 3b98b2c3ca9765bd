namespace Bottlebrush;

/// <summary>How a run of the executable ended; the README lists the same table.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game itself failed (an unexpected error); the log has the details.</summary>
    public const int Crash = 1;
    public const int Usage = 2;
    /// <summary>A scene, prefab, data or sound file, the scene list or the content folder is missing, broken, or no regular file of a sane size.</summary>
    public const int Content = 3;
    public const int AutoplayUnfinished = 4;
    /// <summary>The data directory (prefs, log, analytics) cannot be written.</summary>
    public const int DataDir = 5;
    /// <summary>The window could not be opened (no display); --headless runs without one.</summary>
    public const int NoWindow = 6;
    /// <summary>Another copy of the game is running on the same data directory.</summary>
    public const int DataDirInUse = 7;
    /// <summary>A link, named pipe or directory stands where the lock file goes; nothing was written through it.</summary>
    public const int LockFileRefused = 8;
}
