/*
 * Sets up the common stage for testing a single prop that reacts to bodies entering its trigger
 * volume. A test attaches the prop's component with Add, moves the player or the crate with Enter
 * and Leave, and asks Played how often a clip was started. Moving a body also runs frames, so the
 * trigger has been evaluated by the time the call returns.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Tests.Engine;

namespace Bottlebrush.Tests.Props;

/// <summary>
/// A scene with one prop's trigger volume at the origin, the player's body and a crate (any
/// other collider) standing away from it, and a sound device that hears every voice.
/// </summary>
internal sealed class PropRig : IDisposable
{
    public const float Dt = 0.1f;
    public static readonly Vector3 Away = new(20, 0.9f, 0);
    /// <summary>
    /// At 22050 samples a second this lasts 0.1 s, one frame of Dt, while Hello lasts 1 s, ten
    /// frames.
    /// </summary>
    public static readonly AudioClip Bark = new("bark", new short[2205], 22050);
    public static readonly AudioClip Hello = new("hello", new short[22050], 22050);

    public Runtime Runtime { get; } = new();
    public ListeningOutput Output { get; } = new();
    public Scene Scene { get; }
    public SceneObject Prop { get; }
    public SceneObject Player { get; }
    public SceneObject Crate { get; }

    public PropRig()
    {
        Runtime.Audio.Output = Output;
        Scene = Runtime.Scenes.CreateEmpty("props");
        Prop = Scene.CreateObject("Prop");
        Prop.Transform.Position = new Vector3(0, 0.9f, 0);
        var volume = Prop.AddComponent<SphereCollider>();
        volume.Radius = 3;
        volume.IsTrigger = true;
        Player = Body("Player", "Player");
        // Differs from the player by its tag, so a prop that should answer to the player alone can
        // be tested against it.
        Crate = Body("Crate", "Untagged");
    }

    private SceneObject Body(string name, string tag)
    {
        var o = Scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = Away;
        o.AddComponent<CapsuleCollider>();
        return o;
    }

    public T Add<T>(T component) where T : Component => (T)Prop.AddComponent(component);

    public void MoveTo(SceneObject body, Vector3 to, int frames = 1)
    {
        body.Transform.Position = to;
        Runtime.Run(frames, Dt);
    }

    /// <summary>
    /// The spot is about 1.41 m from the centre of the volume, well inside its 3 m radius; Away is
    /// 20 m off.
    /// </summary>
    public void Enter(SceneObject body, int frames = 1) => MoveTo(body, new Vector3(1, 0.9f, 1), frames);
    public void Leave(SceneObject body, int frames = 1) => MoveTo(body, Away, frames);

    public int Played(string clip) => Runtime.Audio.CountPlayed(clip);

    public void Dispose() => Runtime.Dispose();
}
