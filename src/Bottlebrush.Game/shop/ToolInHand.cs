using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Game.Shop;

/// <summary>
/// Puts the tool bought for this room in the player's hands: when the room needs one of the
/// shop's tools (the rooms list says which) and the player owns it, its <see cref="HandTool"/>
/// is shown and the plain tool of the room hidden; otherwise the plain tool is left as it is and every
/// bought one is hidden. It changes only what is seen and heard: the task cleans as it would.
/// </summary>
public sealed class ToolInHand : Component
{
    /// <summary>The room's own tool (the hand brush, the scrub brush), or none for bare hands.</summary>
    public SceneObject? Plain;
    /// <summary>The bought tools this player can hold, each knowing its shop number.</summary>
    public List<HandTool> Tools = new();
    /// <summary>The cleaning button's picture while the plain tool (or the bare hand) cleans.</summary>
    public string PlainIcon = "";

    /// <summary>The bought tool in hand, or null for the plain one.</summary>
    public HandTool? Held { get; private set; }

    protected override void OnStart()
    {
        int needed = RoomList.Of(Runtime).ToolFor(LevelSelection.levelIndex);
        bool owned = needed >= 0 && PrefKeys.OwnsTool(Runtime.Prefs, needed);
        Held = owned ? Tools.FirstOrDefault(t => t is not null && t.Tool == needed) : null;
        foreach (var tool in Tools)
            tool?.SceneObject.SetActive(tool == Held);
        // The plain tool is the room's to show (a brush still to be picked up stays hidden).
        if (Held is not null) Plain?.SetActive(false);
        ShowOnButton(Held is null ? PlainIcon : Held.Icon);
    }

    // The cleaning button pictures the tool that does the cleaning, not one broom for all.
    private void ShowOnButton(string icon)
    {
        if (icon.Length == 0) return;
        if (HandTool.CleanButtonOf(Scene)?.SceneObject.FindChild("Icon")?.GetComponent<Image>() is { } picture) picture.Texture = icon;
    }
}
