using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The words under a count that someone else writes ("1" over "bottle kept", "3" over
/// "bottles kept"): the text on this object is the form of the counted text <see cref="Key"/>
/// for the number in <see cref="Count"/>.
/// </summary>
public sealed class CountCaption : Component
{
    public Text? Count;
    public string Key = "";

    private Text? _text;

    protected override void OnShown() => Follow();
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        _text ??= GetComponent<Text>();
        if (_text is null || Count is null) return;
        // The count is written the language's way ("1 000"): its digits are the number.
        long n = 0;
        foreach (char c in Count.Value)
            if (c is >= '0' and <= '9') n = Math.Min(n * 10 + (c - '0'), int.MaxValue);
        _text.Show(Key, n);
    }
}
