using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services.Ads;

/// <summary>One full-screen ad as the stage plays it.</summary>
public sealed class FullScreenPlay
{
    public required AdCreative Creative { get; init; }
    /// <summary>The small tag in the corner ("Ad", "Video ad").</summary>
    public required string Tag { get; init; }
    /// <summary>Seconds until the close control shows, or until the reward is earned.</summary>
    public required double Seconds { get; init; }
    /// <summary>A rewarded play: it can be skipped (forfeiting the reward) before its end.</summary>
    public bool Rewarded { get; init; }
    /// <summary>Called once when a rewarded play ran to its end.</summary>
    public Action? Earned { get; init; }
    /// <summary>Called once when the play is closed or skipped; true when it ran to its end.</summary>
    public required Action<bool> Closed { get; init; }
}

/// <summary>
/// Where the desktop ad services show their ads: objects kept across scene loads, drawn by
/// the window over the game like the game's own widgets. Banners sit on a canvas of their
/// own at their place; a full-screen ad covers the window on a canvas that takes all input,
/// with a close control (Escape too) once its count is over, or a skip control while a
/// rewarded ad counts down.
/// </summary>
public sealed class AdStage
{
    public const int BannerOrder = 900;
    public const int FullScreenOrder = 1000;
    public const string CloseName = "AdClose";
    public const string SkipName = "AdSkip";

    private static readonly Rgba Ink = new(0.12f, 0.10f, 0.14f);
    private readonly Runtime _runtime;
    private SceneObject? _screen;
    private Image? _card;
    private Text? _tag, _headline, _line, _count;
    private SceneObject? _close, _skip;
    private FullScreenPlay? _playing;
    private double _elapsed;
    private bool _ranToEnd;
    private int _shownCount = -1;

    public AdStage(Runtime runtime) => _runtime = runtime;

    /// <summary>Game time stands still while a full-screen ad covers the game, as a phone
    /// game in the background does; set when the game asked its ads service for that.</summary>
    public bool HoldsGameTime { get; set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenPlay? Playing => _playing;
    public bool IsShowingFullScreen => _playing is not null;

    /// <summary>Banner views alive, shown or not (each destroyed banner is gone from here).</summary>
    public int BannerViews { get; private set; }

    // ------------------------------------------------------------------ banners

    public SceneObject CreateBannerView(AdSize size, AdPosition position, AdCreative creative, string tag)
    {
        var kept = _runtime.Scenes.Kept;
        var root = kept.CreateObject("AdBanner");
        root.AddComponent<Canvas>().SortOrder = BannerOrder;
        var (anchor, pivot) = Place(position);
        var banner = Widget(kept, root, "Banner", anchor, anchor, pivot, new Vector2(size.Width, size.Height));
        if (size.FullWidth)
        {
            var rt = banner.GetComponent<RectTransform>()!;
            rt.AnchorMin = new Vector2(0, anchor.Y);
            rt.AnchorMax = new Vector2(1, anchor.Y);
            rt.Size = new Vector2(0, size.Height);
        }
        var image = banner.AddComponent<Image>();
        image.Color = creative.Colour;
        // A desktop banner opens nothing when pressed, so it lets the press through to whatever it covers.
        image.RaycastTarget = false;
        float big = Math.Clamp(size.Height * 0.36f, 16, 40);
        var headline = Widget(kept, banner, "Headline", new Vector2(0, 0), new Vector2(1, size.Height > 120 ? 0.5f : 1), new Vector2(0.5f, 0), new Vector2(-16, 0));
        AddText(headline, creative.Headline, big, Rgba.White, TextAlign.Center);
        if (size.Height > 120)
        {
            var line = Widget(kept, banner, "Line", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(-24, 0));
            AddText(line, creative.Line, 20, Rgba.White, TextAlign.Top);
        }
        var tagBox = Widget(kept, banner, "Tag", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(72, 16));
        var tagImage = tagBox.AddComponent<Image>();
        tagImage.Color = new Rgba(1, 0.85f, 0.2f);
        tagImage.RaycastTarget = false;
        AddText(tagBox, tag, 12, Ink, TextAlign.Center);
        root.SetActive(false);
        BannerViews++;
        return root;
    }

    public void DestroyBannerView(SceneObject view)
    {
        if (!view.IsAlive) return;
        view.Destroy();
        BannerViews--;
    }

    // Anchor and pivot of each place: the banner's edge sits on the screen's edge.
    private static (Vector2 Anchor, Vector2 Pivot) Place(AdPosition position) => position switch
    {
        AdPosition.Top => (new(0.5f, 0), new(0.5f, 0)),
        AdPosition.Bottom => (new(0.5f, 1), new(0.5f, 1)),
        AdPosition.TopLeft => (new(0, 0), new(0, 0)),
        AdPosition.TopRight => (new(1, 0), new(1, 0)),
        AdPosition.BottomLeft => (new(0, 1), new(0, 1)),
        AdPosition.BottomRight => (new(1, 1), new(1, 1)),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };

    // ------------------------------------------------------------------ full screen

    /// <summary>Puts a full-screen ad up; false when one is already on screen.</summary>
    public bool Show(FullScreenPlay play)
    {
        if (_playing is not null) return false;
        Build();
        _playing = play;
        _elapsed = 0;
        _ranToEnd = false;
        _shownCount = -1;
        _card!.Color = play.Creative.Colour;
        _tag!.Key = play.Tag;
        _headline!.Key = play.Creative.Headline;
        _line!.Key = play.Creative.Line;
        Refresh();
        _screen!.SetActive(true);
        if (HoldsGameTime) _runtime.Time.Held = true;
        return true;
    }

    /// <summary>Counts the ad on screen down by a frame of real time.</summary>
    public void Tick(double realDelta)
    {
        if (_playing is not { } play) return;
        _elapsed += realDelta;
        if (!_ranToEnd && _elapsed >= play.Seconds - 1e-6)
        {
            _ranToEnd = true;
            if (play.Rewarded) play.Earned?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        var play = _playing!;
        int left = (int)Math.Ceiling(Math.Max(0, play.Seconds - _elapsed) - 1e-6);
        if (left == _shownCount && _close!.ActiveSelf == _ranToEnd) return;
        _shownCount = left;
        if (play.Rewarded) _count!.Show(_ranToEnd ? "ads.reward_earned" : "ads.reward_in", left);
        else _count!.Show(_ranToEnd ? "" : "ads.close_in", left);
        _close!.SetActive(_ranToEnd);
        _skip!.SetActive(play.Rewarded && !_ranToEnd);
    }

    private void End(bool closeControl)
    {
        if (_playing is not { } play) return;
        // The skip forfeits; the close control shows only once the count is over.
        if (closeControl && !_ranToEnd) return;
        _playing = null;
        _screen!.SetActive(false);
        if (HoldsGameTime) _runtime.Time.Held = false;
        play.Closed(_ranToEnd);
    }

    private void Build()
    {
        if (_screen is { IsAlive: true }) return;
        var kept = _runtime.Scenes.Kept;
        _screen = kept.CreateObject("AdScreen");
        var canvas = _screen.AddComponent<Canvas>();
        canvas.SortOrder = FullScreenOrder;
        canvas.TakesAllInput = true;
        var backdrop = Widget(kept, _screen, "Backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        backdrop.AddComponent<Image>().Color = new Rgba(0.05f, 0.04f, 0.07f, 0.92f);

        var card = Widget(kept, _screen, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(820, 460));
        _card = card.AddComponent<Image>();
        _card.CornerRadius = 22;
        var tag = Widget(kept, card, "Tag", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 34), new Vector2(22, 20));
        tag.AddComponent<Image>().Color = new Rgba(1, 0.85f, 0.2f);
        _tag = AddText(tag, "", 20, Ink, TextAlign.Center);
        var headline = Widget(kept, card, "Headline", new Vector2(0, 0.18f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-60, 0));
        _headline = AddText(headline, "", 60, Rgba.White, TextAlign.Center);
        _headline.Outline = true;
        var line = Widget(kept, card, "Line", new Vector2(0, 0.5f), new Vector2(1, 0.78f), new Vector2(0.5f, 0.5f), new Vector2(-80, 0));
        _line = AddText(line, "", 28, Rgba.White, TextAlign.Center);
        var count = Widget(kept, card, "Count", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-40, 60), new Vector2(0, -14));
        _count = AddText(count, "", 26, new Rgba(1, 1, 1, 0.9f), TextAlign.Center);

        _close = ControlButton(kept, CloseName, "ads.close", 170, () => End(closeControl: true));
        _skip = ControlButton(kept, SkipName, "ads.skip", 300, () => End(closeControl: false));
        _screen.SetActive(false);
    }

    private SceneObject ControlButton(Scene kept, string name, string label, float width, Action onClick)
    {
        // Under the card, at the bottom middle: the corners are where banners sit, and a control
        // over a banner's title would hide the one and confuse the other.
        var obj = Widget(kept, _screen!, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(width, 64), new Vector2(0, -28));
        var image = obj.AddComponent<Image>();
        image.Color = new Rgba(0.96f, 0.96f, 0.96f);
        image.CornerRadius = 14;
        var button = obj.AddComponent<Button>();
        button.Shortcut = Key.Escape;
        button.OnClick.AddListener(onClick);
        AddText(obj, label, 28, Ink, TextAlign.Center);
        return obj;
    }

    private static SceneObject Widget(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position = default)
    {
        var obj = scene.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.Size = size;
        rt.Position = position;
        return obj;
    }

    /// <summary>A text of the ad's own, named by its key in the text tables.</summary>
    private static Text AddText(SceneObject obj, string key, float size, Rgba colour, TextAlign align)
    {
        var text = obj.AddComponent<Text>();
        text.Key = key;
        text.FontSize = size;
        text.Color = colour;
        text.Align = align;
        return text;
    }
}
