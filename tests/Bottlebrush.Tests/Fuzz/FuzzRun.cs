using System.Diagnostics;

namespace Bottlebrush.Tests.Fuzz;

/// <summary>One input for a reader, with where it came from (for the message when it fails).</summary>
public readonly record struct FuzzCase(string Origin, byte[] Bytes);

/// <summary>What a run of cases came to.</summary>
public sealed record FuzzTally(string Reader, int Cases, int Loaded, int Refused, double Seconds, double SlowestMs, IReadOnlyList<string> Faults)
{
    public override string ToString() =>
        $"{Reader}: {Cases} cases, {Loaded} loaded, {Refused} set aside or refused with the reader's message, {Faults.Count} faults, {Seconds:0.0} s, slowest case {SlowestMs:0.0} ms";
}

/// <summary>
/// Runs fuzz cases one after another on a worker thread while the caller's thread watches the
/// clock: a case that runs past the limit is reported as a hang (its thread is left behind,
/// it cannot be stopped). A case may end loaded or in the reader's own refusal; anything else
/// it throws is a fault.
/// </summary>
public static class FuzzRun
{
    /// <summary>Cases per reader in the test suite; the longer run sets it through the environment.</summary>
    public static int CasesPerReader => int.TryParse(Environment.GetEnvironmentVariable("BOTTLEBRUSH_FUZZ_CASES"), out var n) && n > 0 ? n : 1500;

    /// <summary>The seed the mutations start from; fixed, so a failure comes back on the next run.</summary>
    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("BOTTLEBRUSH_FUZZ_SEED"), out var s) ? s : 9;

    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Runs every case through <paramref name="read"/>, which returns true when the input was
    /// loaded and false when the reader refused it with its own message (or throws that refusal,
    /// as <paramref name="isRefusal"/> tells).
    /// </summary>
    public static FuzzTally Run(string reader, IEnumerable<FuzzCase> cases, Func<FuzzCase, bool> read, Func<Exception, bool> isRefusal)
    {
        var faults = new List<string>();
        int count = 0, loaded = 0, refused = 0;
        double slowest = 0;
        long caseStarted = 0;
        FuzzCase current = default;
        bool done = false;
        Exception? broke = null;
        var total = Stopwatch.StartNew();
        var worker = new Thread(() =>
        {
            try
            {
                foreach (var c in cases)
                {
                    current = c;
                    Interlocked.Exchange(ref caseStarted, Stopwatch.GetTimestamp());
                    try
                    {
                        if (read(c)) loaded++;
                        else refused++;
                    }
                    catch (Exception e) when (isRefusal(e))
                    {
                        refused++;
                    }
                    catch (Exception e)
                    {
                        if (faults.Count < 20) faults.Add($"{c.Origin}: {e.GetType().Name}: {e.Message}\n  input {Mutator.Describe(c.Bytes)}\n{e.StackTrace}");
                        else faults.Add(c.Origin);
                    }
                    slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(Interlocked.Read(ref caseStarted)).TotalMilliseconds);
                    count++;
                }
            }
            catch (Exception e)
            {
                broke = e; // the harness itself, not a reader
            }
            Volatile.Write(ref done, true);
        }) { IsBackground = true, Name = "fuzz " + reader };
        worker.Start();
        while (!Volatile.Read(ref done))
        {
            Thread.Sleep(20);
            long started = Interlocked.Read(ref caseStarted);
            if (started != 0 && !Volatile.Read(ref done) && Stopwatch.GetElapsedTime(started) > CaseLimit)
            {
                faults.Add($"{current.Origin}: still running after {CaseLimit.TotalSeconds} s (a hang)\n  input {Mutator.Describe(current.Bytes)}");
                break;
            }
        }
        if (broke is not null) throw new InvalidOperationException("the fuzz harness failed", broke);
        var tally = new FuzzTally(reader, count, loaded, refused, total.Elapsed.TotalSeconds, slowest, faults);
        if (Environment.GetEnvironmentVariable("BOTTLEBRUSH_FUZZ_REPORT") is { Length: > 0 } report)
            File.AppendAllText(report, tally + "\n");
        return tally;
    }

    /// <summary>
    /// The cases made from good files: each cut at every length (every <paramref name="cutStride"/>-th
    /// for long files), then mutated copies until <paramref name="total"/> cases in all.
    /// </summary>
    public static IEnumerable<FuzzCase> CasesFrom(IReadOnlyList<(string Name, byte[] Bytes)> seeds, int total, int cutStride = 1)
    {
        int made = 0;
        foreach (var (name, bytes) in seeds)
        {
            int stride = Math.Max(cutStride, bytes.Length / Math.Max(1, total / (2 * seeds.Count)));
            for (int length = 0; length < bytes.Length && made < total / 2; length += stride, made++)
                yield return new FuzzCase($"{name} cut at {length}", bytes[..length]);
        }
        var mutator = new Mutator(Seed, seeds.Select(s => s.Bytes).ToList());
        for (int i = 0; made < total; i++, made++)
        {
            var (name, bytes) = seeds[i % seeds.Count];
            yield return new FuzzCase($"{name} mutation {i} (seed {Seed})", mutator.Mutate(bytes));
        }
    }
}
