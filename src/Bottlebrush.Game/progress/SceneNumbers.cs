namespace Bottlebrush.Game.Progress;

/// <summary>Scene 0 is the menu; the level of index N is scene N + 1.</summary>
public static class SceneNumbers
{
    public const int Menu = 0;

    public static int ForLevel(int levelIndex) => levelIndex + 1;

    /// <summary>The level index a scene number plays, or -1 for the menu (and anything below).</summary>
    public static int LevelOf(int sceneNumber) => sceneNumber >= 1 ? sceneNumber - 1 : -1;
}
