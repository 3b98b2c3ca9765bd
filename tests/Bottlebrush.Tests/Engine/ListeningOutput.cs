using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>A sound device that notes the volume and pan each voice is heard at; a voice plays until stopped.</summary>
public sealed class ListeningOutput : IAudioOutput
{
    public readonly Dictionary<int, float> Heard = new();
    public readonly Dictionary<int, float> Pans = new();
    public readonly Dictionary<int, string> Clips = new();
    public readonly Dictionary<int, bool> Loops = new();
    public bool Play(AudioClip clip, int voice, float volume, float pan, bool loop)
    {
        Heard[voice] = volume;
        Pans[voice] = pan;
        Clips[voice] = clip.Name;
        Loops[voice] = loop;
        return true;
    }
    public void Stop(int voice) => Heard.Remove(voice);
    public bool IsPlaying(int voice) => Heard.ContainsKey(voice);
    public void SetLevel(int voice, float volume, float pan)
    {
        if (!Heard.ContainsKey(voice)) return;
        Heard[voice] = volume;
        Pans[voice] = pan;
    }
    /// <summary>The volume the one playing voice of <paramref name="clip"/> is heard at now.</summary>
    public float Of(string clip) => Heard.Single(h => Clips[h.Key] == clip).Value;
    /// <summary>The pan of the one playing voice of <paramref name="clip"/> now.</summary>
    public float PanOf(string clip) => Pans[Heard.Single(h => Clips[h.Key] == clip).Key];
    /// <summary>The clips of the voices playing now.</summary>
    public IEnumerable<string> Playing => Heard.Keys.Order().Select(v => Clips[v]);
    /// <summary>The loudest playing voice of <paramref name="clip"/> (0 when none plays).</summary>
    public float Loudest(string clip) => Heard.Where(h => Clips[h.Key] == clip).Select(h => h.Value).DefaultIfEmpty(0f).Max();
}

