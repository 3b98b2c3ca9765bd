using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services.Ads;

/// <summary>
/// The house ads one service shows, in turn: each show takes the next one still worth
/// showing (an ad for a tool the player owns is passed over). When none is, the next in turn
/// shows anyway, since an ad break always has something to show.
/// </summary>
public sealed class CreativeRotation
{
    private readonly IReadOnlyList<AdCreative> _creatives;
    private readonly Func<AdCreative, bool> _offered;
    private int _next;

    public CreativeRotation(IReadOnlyList<AdCreative> creatives, Func<AdCreative, bool> offered)
    {
        if (creatives.Count == 0) throw new ArgumentException("an ads service needs at least one creative", nameof(creatives));
        _creatives = creatives;
        _offered = offered;
    }

    public AdCreative Next()
    {
        for (int tried = 0; tried < _creatives.Count; tried++)
        {
            var c = _creatives[_next++ % _creatives.Count];
            if (_offered(c)) return c;
        }
        return _creatives[_next++ % _creatives.Count];
    }
}
