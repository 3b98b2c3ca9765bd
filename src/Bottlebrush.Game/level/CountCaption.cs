using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The words under a count that someone else writes ("1" over "bottle kept", "3" over
/// "bottles kept"): the text on this object is the form of the counted text <see cref="Key"/>
/// for the number <see cref="Count"/> shows (written there with <see cref="Text.ShowNumber"/>).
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
        _text.Show(Key, Count.Count);
    }
}
