using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>A sound device that notes the volume each voice is heard at; a voice plays until stopped.</summary>
public sealed class ListeningOutput : IAudioOutput
{
    public readonly Dictionary<int, float> Heard = new();
    public readonly Dictionary<int, string> Clips = new();
    public readonly Dictionary<int, bool> Loops = new();
    public bool Play(AudioClip clip, int voice, float volume, bool loop)
    {
        Heard[voice] = volume;
        Clips[voice] = clip.Name;
        Loops[voice] = loop;
        return true;
    }
    public void Stop(int voice) => Heard.Remove(voice);
    public bool IsPlaying(int voice) => Heard.ContainsKey(voice);
    public void SetVolume(int voice, float volume)
    {
        if (Heard.ContainsKey(voice)) Heard[voice] = volume;
    }
    /// <summary>The volume the one playing voice of <paramref name="clip"/> is heard at now.</summary>
    public float Of(string clip) => Heard.Single(h => Clips[h.Key] == clip).Value;
    /// <summary>The clips of the voices playing now.</summary>
    public IEnumerable<string> Playing => Heard.Keys.Order().Select(v => Clips[v]);
    /// <summary>The loudest playing voice of <paramref name="clip"/> (0 when none plays).</summary>
    public float Loudest(string clip) => Heard.Where(h => Clips[h.Key] == clip).Select(h => h.Value).DefaultIfEmpty(0f).Max();
}

