namespace Bottlebrush.Tests.Host;

/// <summary>Runs what could hang (a named pipe opened for reading waits for a writer) on a thread of its own, failing the test after a time instead.</summary>
public static class Bounded
{
    /// <summary>How long a test waits for what should end before it calls it a hang: long, since a
    /// loaded machine can stall a thread or a starting process for many seconds.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static Task<T> Run<T>(Func<T> work) => Task.Run(work).WaitAsync(Limit);

    public static Task Run(Action work) => Task.Run(work).WaitAsync(Limit);
}
