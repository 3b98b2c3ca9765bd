using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// The settings screen: one page of rows shown at a time, picked by its Tabs, and a way back
/// to the defaults. It is a screen over whatever opened it (the main menu, the pause screen),
/// which stays as it was beneath.
/// </summary>
public sealed class SettingsScreen : Component
{
    public SceneObject[] Pages = Array.Empty<SceneObject>();
    /// <summary>The tab of each page; the shown page's tab is marked.</summary>
    public Image[] Tabs = Array.Empty<Image>();
    public Rgba TabColor = new(0.36f, 0.41f, 0.5f);
    public Rgba ShownTabColor = new(0.21f, 0.68f, 0.45f);

    public int ShownPage { get; private set; }

    // The keys and the pad start on the tab of the page shown.
    protected override void OnShown()
    {
        ShowPage(ShownPage);
        if (ShownPage < Tabs.Length && Tabs[ShownPage]?.GetComponent<Button>() is { } tab) Runtime.Ui.Focus.Set(tab);
    }

    public void ShowPage(int index)
    {
        if (Pages.Length == 0) return;
        ShownPage = Math.Clamp(index, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == ShownPage);
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i] is { } tab) tab.Color = i == ShownPage ? ShownTabColor : TabColor;
    }

    public void Open() => SceneObject.SetActive(true);
    public void Close() => SceneObject.SetActive(false);

    /// <summary>Every setting back as a fresh install has it, the keys included.</summary>
    public void ResetToDefaults() => Runtime.Settings.ResetToDefaults();
}
