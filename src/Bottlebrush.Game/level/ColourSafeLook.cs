using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The colour-safe look of the settings: while it is on, <see cref="Objects"/> are shown
/// (marks that say by shape or number what a colour alone says otherwise: a "!" on a bottle
/// about to be lost, a cross on a lost one, the fill bar's per cent), and hidden while it is off.
/// It sits on an object that stays shown, above the marks.
/// </summary>
public sealed class ColourSafeLook : Component
{
    public SceneObject[] Objects = Array.Empty<SceneObject>();

    private bool? _shown;

    protected override void OnStart() => Apply();
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool on = Runtime.Settings.ColourSafe;
        if (_shown == on) return;
        _shown = on;
        foreach (var o in Objects) o?.SetActive(on);
    }
}

/// <summary>Writes how full a bar is, in per cent, into the text on its object.</summary>
public sealed class FillPercent : Component
{
    /// <summary>The text of a per cent, "{n}" the number.</summary>
    public const string PercentKey = "common.percent";

    public Image? Bar;

    private Text? _text;

    protected override void OnFrame()
    {
        _text ??= GetComponent<Text>();
        if (_text is null || Bar is null) return;
        // Written only when the number changes, and as the player's language writes a per cent ("50 %").
        _text.Show(PercentKey, (int)MathF.Round(Bar.FillAmount * 100f));
    }
}
