using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

/// <summary>
/// A component that appends every hook it receives to a shared journal, so one assertion can
/// check a whole order of events. Entries read "name:hook" (trigger hooks add the other side).
/// </summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "probe";
    /// <summary>Run inside OnStart, after it is journalled (start sequences, schedule calls, ...).</summary>
    public Action<Probe>? AtStart;
    public Action<Probe>? AtFrame;

    public int Frames { get; private set; }

    private void Note(string hook) => Journal.Add(Label + ":" + hook);

    public void Say(string what) => Note(what);

    protected override void OnShown() => Note("shown");
    protected override void OnHidden() => Note("hidden");
    protected override void OnStart()
    {
        Note("start");
        AtStart?.Invoke(this);
    }
    protected override void OnFrame()
    {
        Frames++;
        Note("frame");
        AtFrame?.Invoke(this);
    }
    protected override void OnTriggerEntered(Collider other) => Note("entered " + other.SceneObject.Name);
    protected override void OnTriggerStayed(Collider other) => Note("stayed " + other.SceneObject.Name);
    protected override void OnTriggerLeft(Collider other) => Note("left " + other.SceneObject.Name);
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>Scenes built in code, by number, for scene-load tests.</summary>
public sealed class CodeSceneSource(params Action<Scene>[] scenes) : ISceneSource
{
    public int SceneCount => scenes.Length;
    public string SceneName(int index) => "scene" + index;
    public void Build(int index, Scene scene) => scenes[index](scene);
}
