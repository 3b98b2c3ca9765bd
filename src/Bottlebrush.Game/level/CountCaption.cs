using System.Globalization;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The words under a count that someone else writes ("1" over "bottle kept", "3" over
/// "bottles kept"): the text on this object follows the number in <see cref="Count"/>.
/// </summary>
public sealed class CountCaption : Component
{
    public Text? Count;
    public string One = "";
    public string Many = "";

    private Text? _text;

    protected override void OnShown() => Follow();
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        _text ??= GetComponent<Text>();
        if (_text is null || Count is null) return;
        bool one = int.TryParse(Count.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n == 1;
        _text.Value = one ? One : Many;
    }
}
