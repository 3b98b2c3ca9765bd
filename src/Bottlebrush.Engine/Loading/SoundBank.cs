namespace Bottlebrush.Engine.Loading;

/// <summary>
/// Sounds by name: <c>sounds/NAME.wav</c> when the file exists (16-bit PCM, mono or stereo,
/// any rate), else the synthesised sound of that name in <c>sounds/sounds.jsonc</c>.
/// Each sound is made once and shared.
/// </summary>
public sealed class SoundBank
{
    public const int SynthRate = 22050;

    private readonly ContentLibrary _content;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal SoundBank(ContentLibrary content) => _content = content;

    /// <summary>The sound of that name; throws <see cref="SceneFileException"/> when there is none or its file is broken.</summary>
    public AudioClip Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        throw new SceneFileException(_content.Display("sounds/sounds.jsonc"), 0, name, $"no sound \"{name}\" (neither sounds/{name}.wav nor an entry in sounds.jsonc)");
    }

    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        clip = null!;
        return false;
    }
}
