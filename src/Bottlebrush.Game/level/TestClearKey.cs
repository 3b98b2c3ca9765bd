using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// TEST CONTROL, not part of play: pressing <see cref="Key"/> (F12) completes the level at
/// once, the way a finished cleaning task does (timer stopped, then the level-complete
/// sequence). It lets the whole completion be seen and tested in a room whose tasks are not
/// in place. Remove it from a scene once the room's tasks can complete it.
/// </summary>
public sealed class TestClearKey : Component
{
    public gameplay? Controller;
    public Key Key = Key.F12;

    protected override void OnFrame()
    {
        if (!Runtime.Input.GetKeyDown(Key)) return;
        var target = Controller is { IsAlive: true } c ? c : FindInScene<gameplay>();
        if (target is null) return;
        Runtime.Log.Info("test control: level completed by " + Key);
        LevelEnd.Begin(target, 0f);
    }
}
