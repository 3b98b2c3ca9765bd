using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// Makes a widget throb while it is shown: its image fades between two alphas and the widget
/// swells a little, once per <see cref="Period"/> seconds of game time (so it rests while
/// the game is paused). The bottle timer's warning glow uses it.
/// </summary>
public sealed class ImagePulse : Component
{
    public float Period = 0.5f;
    public float MinAlpha = 0.25f;
    public float MaxAlpha = 1f;
    /// <summary>How much bigger the widget grows at the peak, as a fraction of its size.</summary>
    public float Swell = 0.12f;

    private Image? _image;
    private RectTransform? _rect;
    private Vector2 _baseSize;
    private float _t;

    protected override void OnStart()
    {
        _image = GetComponent<Image>();
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _baseSize = _rect.Size;
        Apply();
    }

    protected override void OnShown() => _t = 0;

    protected override void OnFrame()
    {
        _t += Runtime.Time.DeltaTime;
        if (Period > 0 && _t >= Period) _t %= Period;
        Apply();
    }

    private void Apply()
    {
        // 1 at the start of each period, 0 halfway.
        float wave = Period > 0 ? 0.5f + 0.5f * MathF.Cos(_t / Period * 2f * MathF.PI) : 1f;
        if (_image is not null) _image.Color = _image.Color with { A = MinAlpha + (MaxAlpha - MinAlpha) * wave };
        if (_rect is not null) _rect.Size = _baseSize * (1f + Swell * wave);
    }
}
