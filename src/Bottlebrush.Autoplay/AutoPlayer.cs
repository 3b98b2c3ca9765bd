using Bottlebrush.Engine;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Autoplay;

/// <summary>
/// The built-in player of --autoplay. It plays through the same input path as a person:
/// each frame, before the frame reads its input, it sets the keys and the pointer, and the
/// game's on-screen controls do the rest. In a level scene it plays the level to the
/// cleared screen; <see cref="Finished"/> then tells the host to stop. Started on the menu it
/// plays the campaign: the menu pilot picks and starts each level and presses Next after it.
/// </summary>
public sealed class AutoPlayer
{
    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private int _sceneLoads = -1;
    private LevelPilot? _level;
    private IEnumerator<bool>? _play;
    private MenuPilot? _menu;
    private bool _finished;
    private readonly AdCloser _ads;
    private bool _adWasUp;

    private bool _pad;

    private AutoPlayer(Runtime runtime, TextWriter output)
    {
        _runtime = runtime;
        _output = output;
        _ads = new AdCloser(runtime, output);
    }

    /// <summary>Full-screen ads the player closed through their close control.</summary>
    public int AdsClosed => _ads.Closed;

    /// <summary>Attaches a player to <paramref name="runtime"/>; it reports what it does on <paramref name="output"/>.</summary>
    public static AutoPlayer Attach(Runtime runtime, TextWriter output)
    {
        var player = new AutoPlayer(runtime, output);
        // Started in a level scene it plays that level (the host has named it from the scene number).
        if (SceneNumbers.LevelOf(runtime.Scenes.ActiveSceneIndex) is var level and >= 0) LevelSelection.levelIndex = level;
        else player._menu = new MenuPilot(runtime, output);
        runtime.BeforeInput += player.Step;
        return player;
    }

    /// <summary>Attaches a player that plays the level loaded now with the gamepad alone, and
    /// stops at its cleared screen (a test then goes on through the menus with the pad).</summary>
    public static AutoPlayer AttachPad(Runtime runtime, TextWriter output)
    {
        var player = new AutoPlayer(runtime, output) { _pad = true };
        if (SceneNumbers.LevelOf(runtime.Scenes.ActiveSceneIndex) is var level and >= 0) LevelSelection.levelIndex = level;
        runtime.BeforeInput += player.Step;
        return player;
    }

    /// <summary>Stops playing.</summary>
    public void Detach() => _runtime.BeforeInput -= Step;

    /// <summary>True once the player has played everything it set out to.</summary>
    public bool Finished => _menu?.Finished ?? _finished;

    private void Step()
    {
        if (Finished || _menu is { GaveUp: true }) return;
        var scene = _runtime.Scenes.Active;
        if (scene is null) return;
        if (_ads.IsUp)
        {
            // Whatever the hand held is let go under the ad: the level's next press starts afresh.
            if (!_adWasUp) _level?.Hand.Lift();
            _adWasUp = true;
            _ads.Step();
            return;
        }
        _adWasUp = false;
        if (_runtime.Scenes.LoadCount != _sceneLoads)
        {
            _sceneLoads = _runtime.Scenes.LoadCount;
            _play = null;
            _level = null;
            _runtime.Input.ReleaseAllKeys();
            _runtime.Input.PointerHeld = false;
            if (_pad) _runtime.Input.Gamepad.Clear();
            if (scene.FindComponent<gameplay>() is not null)
            {
                _level = new LevelPilot(_runtime, _output, _pad);
                _play = _level.Run();
            }
        }
        if (_play is not null)
        {
            if (!_play.MoveNext()) _play = null;
            else _level?.Hand.Apply();
            if (_level is { GaveUp: true })
            {
                // Nothing more to try: end the run, which then reports the unfinished autoplay.
                _play = null;
                _runtime.Device.Quit();
                return;
            }
            if (_level is not { Done: true }) return;
            if (_menu is null)
            {
                _finished = true;
                return;
            }
        }
        // The menu, and a level's end screens: the campaign goes on from there.
        _menu?.Step();
    }
}
