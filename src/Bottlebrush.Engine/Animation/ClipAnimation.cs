using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>One key of a clip: where the object stands at a time.</summary>
public sealed class AnimationKey
{
    public float Time;
    public Vector3 Position;
    public Vector3 Rotation; // Euler degrees
    public Vector3 Scale = Vector3.One;
}

/// <summary>A named clip of keyframed local transforms, played once or in a loop.</summary>
public sealed class AnimationClipData
{
    public string Name = "";
    public bool Loop;
    public AnimationKey[] Keys = Array.Empty<AnimationKey>();
    public float Length => Keys.Length == 0 ? 0 : Keys[^1].Time;
}

/// <summary>Plays clips by name on its object's local transform (or on <see cref="Target"/>'s,
/// a part of it such as an arm), in game time.</summary>
public sealed class ClipAnimation : Component
{
    public AnimationClipData[] Clips = Array.Empty<AnimationClipData>();
    /// <summary>The transform the clips move; the object's own when none is given, so a
    /// character walked by something else can swing an arm without being pulled back.</summary>
    public Transform? Target;
    /// <summary>Clip played when the component starts, if any.</summary>
    public string? AutoPlay;

    private AnimationClipData? _playing;
    private float _time;

    public string? Playing => _playing?.Name;
    public bool IsPlaying(string name) => _playing?.Name == name;

    /// <summary>Plays the clip of that name from its start; a clip already playing goes on
    /// where it is (a greeting asked for every physics step must not stutter).</summary>
    public bool Play(string name)
    {
        if (_playing?.Name == name) return true;
        foreach (var c in Clips)
            if (c.Name == name) { _playing = c; _time = 0; Apply(); return true; }
        Runtime.Log.Warn($"no animation clip '{name}' on {SceneObject.Path}");
        return false;
    }

    public void Stop() => _playing = null;

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(AutoPlay)) Play(AutoPlay);
    }

    protected override void OnFrame()
    {
        if (_playing is null) return;
        _time += Runtime.Time.DeltaTime;
        float len = _playing.Length;
        if (_time >= len)
        {
            if (_playing.Loop && len > 0) _time %= len;
            else { _time = len; Apply(); _playing = null; return; }
        }
        Apply();
    }

    private void Apply()
    {
        var keys = _playing!.Keys;
        if (keys.Length == 0) return;
        int i = 0;
        while (i < keys.Length - 1 && keys[i + 1].Time <= _time) i++;
        var a = keys[i];
        var b = keys[Math.Min(i + 1, keys.Length - 1)];
        float span = b.Time - a.Time;
        float t = span > 0 ? Math.Clamp((_time - a.Time) / span, 0, 1) : 0;
        var moved = Target ?? Transform;
        moved.LocalPosition = Vector3.Lerp(a.Position, b.Position, t);
        moved.LocalRotation = Quaternion.Slerp(EulerMath.FromEulerDegrees(a.Rotation), EulerMath.FromEulerDegrees(b.Rotation), t);
        moved.LocalScale = Vector3.Lerp(a.Scale, b.Scale, t);
    }
}
