using Bottlebrush.Engine;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Pages the level panels with the arrows; each time it is shown it refreshes the balance
/// texts and tool icons and scrolls the level list to the player's progress.
/// </summary>
public sealed class levelPanelScroller : Component
{
    public SceneObject?[] levelPanel = Array.Empty<SceneObject?>();
    private int panelIndex;
    public ScrollView? scroll;

    public int PanelIndex => panelIndex;

    protected override void OnShown()
    {
        LevelSelection.LiveInstance?.show_coins();
        enablePanel();
        LevelSelection.LiveInstance?.itemSelectionIcon();
    }

    public void Right_scroller() => panelIndex = Pager.Right(levelPanel, panelIndex, Runtime.Log);

    public void left_scroller() => panelIndex = Pager.Left(levelPanel, panelIndex, Runtime.Log);

    private void enablePanel()
    {
        if (scroll is null) return;
        int c = Runtime.Prefs.GetInt(PrefKeys.CompletedLevel);
        scroll.HorizontalNormalizedPosition = ScrollPositionFor(c);
        KeepNewestInView(c);
    }

    /// <summary>
    /// The three positions suit the list's full width; on a narrow window the list is narrower
    /// and they can leave the newest level just outside it. Then the list moves only as far as
    /// it takes to bring that level's card in, with its selection frame (and the gap beside it).
    /// The newest level takes the focus of the keys and the pad, which makes it the pick.
    /// </summary>
    private void KeepNewestInView(int c)
    {
        var cards = LevelSelection.LiveInstance?.levelBtns;
        if (cards is null || cards.Length == 0) return;
        var card = cards[Math.Clamp(c, 0, cards.Length - 1)];
        if (card?.SceneObject.GetComponent<RectTransform>() is { } rt && card.SceneObject.Parent == scroll!.Content?.SceneObject)
            scroll.Reveal(rt.Rect, margin: 20);
        LevelSelection.LiveInstance?.FocusNewest();
    }

    /// <summary>Where the level list opens for progress C: the start, the middle or the end.</summary>
    public static float ScrollPositionFor(int c) => c <= 4 ? 0f : c <= 9 ? 0.435f : 0.865f;
}

/// <summary>The paging both pagers share: one panel shown, the index wrapping at both ends.</summary>
internal static class Pager
{
    public static int Right(SceneObject?[] panels, int index, DebugLog log)
    {
        index++;
        log.Info(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (index >= panels.Length) index = 0;
        ShowOnly(panels, index);
        return index;
    }

    public static int Left(SceneObject?[] panels, int index, DebugLog log)
    {
        index--;
        log.Info(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (index < 0) index = Math.Max(0, panels.Length - 1);
        ShowOnly(panels, index);
        return index;
    }

    public static void ShowOnly(SceneObject?[] panels, int index)
    {
        foreach (var p in panels) p?.SetActive(false);
        if (index >= 0 && index < panels.Length) panels[index]?.SetActive(true);
    }
}
