using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Shows which part of the level strip is in view: the dot of each card that the strip
/// shows now is drawn larger than the others. Dot i belongs to card i of the level
/// selection; colours and taps of the dots stay the level selection's.
/// </summary>
public sealed class StripDots : Component
{
    public ScrollView? Strip;
    /// <summary>How much larger the dot of a card in view is drawn.</summary>
    public float InViewScale = 1.4f;

    private readonly Dictionary<RectTransform, Vector2> _restSize = new();

    /// <summary>Whether dot <paramref name="index"/> is drawn as in view now.</summary>
    public bool InView(int index) => LevelSelection.LiveInstance is { } ls && index < ls.dots.Length &&
        ls.dots[index]?.GetComponent<RectTransform>() is { } dot && _restSize.TryGetValue(dot, out var rest) && dot.Size != rest;

    protected override void OnFrame()
    {
        if (Strip?.SceneObject.GetComponent<RectTransform>() is not { } view || LevelSelection.LiveInstance is not { } levels) return;
        var seen = view.ScreenRect;
        for (int i = 0; i < levels.dots.Length; i++)
        {
            if (levels.dots[i]?.GetComponent<RectTransform>() is not { } dot) continue;
            if (!_restSize.TryGetValue(dot, out var rest)) _restSize[dot] = rest = dot.Size;
            var card = i < levels.levelBtns.Length ? levels.levelBtns[i]?.SceneObject.GetComponent<RectTransform>() : null;
            bool inView = card is not null && card.SceneObject.ActiveInHierarchy && MostlyInside(card.ScreenRect, seen);
            dot.Size = inView ? rest * InViewScale : rest;
        }
    }

    // More than half of the card's width lies in the strip's window.
    private static bool MostlyInside(UiRect card, UiRect view)
    {
        float left = Math.Max(card.X, view.X), right = Math.Min(card.X + card.Width, view.X + view.Width);
        return right - left > card.Width * 0.5f;
    }
}
