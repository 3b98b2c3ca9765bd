using Bottlebrush.Engine;

namespace Bottlebrush.Game.Props;

/// <summary>A voice line: the sound's name and the key of the words it says.</summary>
public sealed class VoiceLine
{
    public string Clip = "";
    public string Caption = "";
}

/// <summary>
/// Shows the words of the voice line heard last, for as long as it sounds, and hides the
/// caption when no line sounds, or when the room is muted (a pause or end screen). It asks
/// the mixer what is sounding by the clock, so the caption is the same with a sound device,
/// without one, and headless.
/// </summary>
public sealed class VoiceCaptions : Component
{
    public SceneObject? Panel;
    public Text? Caption;
    public VoiceLine[] Lines = Array.Empty<VoiceLine>();

    private readonly Predicate<string> _isLine;
    private string? _shown;

    public VoiceCaptions() => _isLine = IsLine;

    /// <summary>The caption on screen now (in the player's language), or null.</summary>
    public string? Shown => _shown is null ? null : Caption?.Value ?? Runtime.Texts.Get(_shown);

    protected override void OnStart() => Panel?.SetActive(false);

    protected override void OnFrame()
    {
        var clip = Runtime.Audio.MasterVolume > 0 ? Runtime.Audio.NewestSounding(_isLine) : null;
        string? words = null;
        if (clip is not null)
            foreach (var line in Lines)
                if (line.Clip == clip) { words = line.Caption; break; }
        if (words == _shown) return;
        _shown = words;
        if (Caption is not null && words is not null) Caption.Key = words;
        Panel?.SetActive(words is not null);
    }

    private bool IsLine(string clip)
    {
        foreach (var line in Lines)
            if (line.Clip == clip) return true;
        return false;
    }
}
