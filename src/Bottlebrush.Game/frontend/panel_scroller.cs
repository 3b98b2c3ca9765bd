using Bottlebrush.Engine;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// Pages the shop panels; each time the shop is shown it opens on the page of the picked
/// level's tool (the second page for levels above 5). Opening does not move the paging index.
/// </summary>
public sealed class panel_scroller : Component
{
    public SceneObject?[] panel = Array.Empty<SceneObject?>();
    private int index;

    public int Index => index;

    protected override void OnShown() => enable_shopPanel();

    public void Right_scroller() => index = Pager.Right(panel, index, Runtime.Log);

    public void left_scroller() => index = Pager.Left(panel, index, Runtime.Log);

    private void enable_shopPanel() => Pager.ShowOnly(panel, LevelSelection.levelIndex > 5 ? 1 : 0);
}
