using Bottlebrush.Engine;

namespace Bottlebrush.Autoplay;

/// <summary>
/// The built-in player of --autoplay: it plays through the same input path as a person.
/// This first version plays nothing and never reports that it finished.
/// </summary>
public sealed class AutoPlayer
{
    private readonly Runtime _runtime;
    private readonly TextWriter _output;

    private AutoPlayer(Runtime runtime, TextWriter output)
    {
        _runtime = runtime;
        _output = output;
    }

    /// <summary>Attaches a player to <paramref name="runtime"/>; it reports what it does on <paramref name="output"/>.</summary>
    public static AutoPlayer Attach(Runtime runtime, TextWriter output)
    {
        var player = new AutoPlayer(runtime, output);
        player._output.WriteLine($"autoplay: attached at scene {player._runtime.Scenes.ActiveSceneIndex}");
        return player;
    }

    /// <summary>True once the player has played everything it set out to.</summary>
    public bool Finished { get; private set; }
}
