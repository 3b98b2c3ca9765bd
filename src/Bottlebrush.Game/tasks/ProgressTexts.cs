namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The "3 / 12" texts of one task: every count from none to one past the total is made the
/// first time the task shows its count (at its start), so a clear in play shows the new count
/// without making a string. A different total makes them again.
/// </summary>
public sealed class ProgressTexts
{
    // A room holds a few dozen targets; a total past this (a hand-set scene value) is written as asked.
    private const int MostPrepared = 1000;

    private string[] _texts = Array.Empty<string>();
    private int _total = -1;

    /// <summary>The text of <paramref name="cleared"/> out of <paramref name="total"/>, as <see cref="SightRay.Progress"/> writes it.</summary>
    public string Of(int cleared, int total)
    {
        if (total > MostPrepared) return SightRay.Progress(cleared, total);
        if (total != _total)
        {
            // A cleaning task counts one past its total once it has ended the level.
            _texts = new string[Math.Max(0, total) + 2];
            for (int i = 0; i < _texts.Length; i++) _texts[i] = SightRay.Progress(i, total);
            _total = total;
        }
        return (uint)cleared < (uint)_texts.Length ? _texts[cleared] : SightRay.Progress(cleared, total);
    }
}
