using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Lights the move panel's arrow that makes the held piece's next step on its way to its spot,
/// from the view now (<see cref="FurnitureMover.LitArrow"/>): a warm ring, gently pulsing, round
/// the arrow, and the arrow's own fill warmed, so that a first-time player reads "press this".
/// The light follows the view as the player turns and moves on where the way turns a corner;
/// nothing is lit with no way, or once the piece stands on a spot. It sits on the panel, whose
/// children are the arrows (named by the way they point, as <see cref="Arrow"/> is).
/// </summary>
public sealed class ArrowLight : Component
{
    public FurnitureMover? Mover;
    /// <summary>The ring: an image drawn under the arrows, moved to the lit one and set round it.</summary>
    public SceneObject? Light;
    /// <summary>The ring's colour at the top of its pulse.</summary>
    public Rgba Glow = new(1f, 0.8f, 0.25f, 1f);
    /// <summary>The lit arrow's fill, dark enough that its white sign and key stay clear on it.</summary>
    public Rgba LitFill = new(0.48f, 0.33f, 0.08f, 0.94f);
    /// <summary>Seconds of one slow pulse of the ring.</summary>
    public float PulseSeconds = 1.4f;
    /// <summary>The ring's opacity at the bottom of its pulse, as a share of the top's.</summary>
    public float Calm = 0.55f;
    /// <summary>How far the ring stands out round the arrow, in canvas units.</summary>
    public float Spread = 7f;

    private SceneObject? _lit;
    private Rgba _litOwnFill;

    /// <summary>The arrow lit now, or null.</summary>
    public SceneObject? Lit => _lit;

    protected override void OnFrame()
    {
        var arrow = Mover?.LitArrow;
        var button = arrow is { } a ? Arrow(a) : null;
        if (button != _lit)
        {
            if (_lit?.GetComponent<Image>() is { } was) was.Color = _litOwnFill;
            _lit = button;
            if (button?.GetComponent<Image>() is { } fill)
            {
                _litOwnFill = fill.Color;
                fill.Color = LitFill;
            }
        }
        Light?.SetActive(button is not null);
        if (button is null || Light?.GetComponent<RectTransform>() is not { } ring || button.GetComponent<RectTransform>() is not { } at) return;
        (ring.AnchorMin, ring.AnchorMax, ring.Pivot) = (at.AnchorMin, at.AnchorMax, at.Pivot);
        // The pivot's share of the spread falls on each side.
        ring.Position = at.Position + new Vector2(Spread * (2f * at.Pivot.X - 1f), Spread * (2f * at.Pivot.Y - 1f));
        ring.Size = at.Size + new Vector2(2f * Spread);
        if (Light.GetComponent<Image>() is { } image)
        {
            float wave = 0.5f + 0.5f * MathF.Sin((float)(Runtime.Time.RealTime * 2.0 * Math.PI / Math.Max(0.1f, PulseSeconds)));
            image.Color = Glow.WithAlpha(Glow.A * (Calm + (1f - Calm) * wave));
        }
    }

    private SceneObject? Arrow(Arrow arrow)
    {
        string name = ViewArrows.ButtonName(arrow);
        // By index: a foreach over the list's interface would make its enumerator every frame.
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }
}
