/*
 * Builds a complete small level for tests of the two cleaning tasks and gives them one set of
 * controls over either. The constructor resets the shared statics, creates the scene and wires a
 * Garbagecollect or a WebRemove to the same button, bar, text and sounds. A test then places boxes
 * with Target, presses with Down, lets time pass with Frames, releases with Up and reads the
 * result from the properties. Because the rig replaces process-wide statics, tests that use it
 * must not run in parallel with others that touch them, and must dispose it.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

/// <summary>
/// A small level built in code: a sight object at the origin looking along +Z carrying a
/// cleaning task, its button, bar and text, a level controller and a bottle timer, and
/// targets placed by the test. Stepped headless at 0.1 s.
/// </summary>
public sealed class TaskRig : IDisposable
{
    /// <summary>
    /// Seconds per frame, so Frames(10) is one second of play.
    /// </summary>
    public const float Step = 0.1f;

    /// <summary>
    /// The kind "garbage" selects Garbagecollect; any other kind selects WebRemove and is itself
    /// the tag to clean. The overlay is made only for WebRemove, so asking for it with garbage
    /// leaves Overlay null.
    /// </summary>
    public TaskRig(string kind, int levelcomplete, bool withOverlay = false)
    {
        Kind = kind;
        SharedStatics.Reset();
        Analytics = new RecordingAnalytics();
        // Installed before the controller exists, so that no event of this level goes to an
        // earlier recorder.
        GamePlatform.Analytics = Analytics;
        Runtime = new Runtime();
        Runtime.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        Scene = Runtime.Scenes.CreateEmpty();

        var controller = Scene.CreateObject("GameController");
        controller.AddComponent<AudioSource>();
        Controller = controller.AddComponent<gameplay>();
        Cleared = Scene.CreateObject("ClearedScreen");
        // Hidden at first, so a test can tell that completion has shown it.
        Cleared.SetActive(false);
        Controller.ClearedScreen = Cleared;
        Timer = Scene.CreateObject("Timer").AddComponent<TimerForCollectingReward>();
        // Already running, so that a stop caused by the last target is visible.
        Timer.timeToStart = true;

        Button = Scene.CreateObject("CleanButton");
        Bar = Scene.CreateObject("Bar");
        BarBg = Scene.CreateObject("BarBg");
        Fill = Bar.AddComponent<Image>();
        Fill.FillAmount = 0f;
        Progress = Scene.CreateObject("Progress").AddComponent<Text>();
        Cleaning = Scene.CreateObject("Cleaning");
        Idle = Scene.CreateObject("Idle");
        var dust = Scene.CreateObject("Dust");
        Dust = dust.AddComponent<ParticleSystem>();

        Sight = Scene.CreateObject("Sight");
        Audio = Sight.AddComponent<AudioSource>();
        // Two separate clips of eight zero samples: they make no sound, but a test can tell the
        // press sound from the chime.
        Press = new AudioClip("spray", new short[8], 8000);
        Chime = new AudioClip("chime", new short[8], 8000);
        if (kind == "garbage")
        {
            Garbage = Sight.AddComponent<Garbagecollect>();
            Garbage.brushstart = Button;
            Garbage.fillclean = Fill;
            Garbage.Imagebg = BarBg;
            Garbage.levelcomplete = levelcomplete;
            Garbage.targetText = Progress;
            Garbage.dustParticles = Dust;
            Garbage.wishtlesound = Press;
            Garbage.jobDoneSound = Chime;
        }
        else
        {
            Web = Sight.AddComponent<WebRemove>();
            Web.brushstart = Button;
            Web.fillclean = Fill;
            Web.Imagebg = BarBg;
            Web.levelcomplete = levelcomplete;
            Web.targetText = Progress;
            Web.dustParticles = Dust;
            Web.cleaning = Cleaning;
            Web.Idle = Idle;
            Web.wishtlesound = Press;
            Web.jobDoneSound = Chime;
            if (withOverlay)
            {
                var overlay = Scene.CreateObject("Overlay");
                Overlay = overlay.AddComponent<MeshRenderer>();
                // Fully opaque to begin with, so any fading shows as alpha dropping below 1.
                Overlay.Color = new Rgba(1f, 0.2f, 0.6f, 1f);
                Web.gritifi = Overlay;
            }
        }
    }

    public string Kind { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public RecordingAnalytics Analytics { get; }
    public gameplay Controller { get; }
    public TimerForCollectingReward Timer { get; }
    public SceneObject Cleared { get; }
    public SceneObject Button { get; }
    public SceneObject Bar { get; }
    public SceneObject BarBg { get; }
    public Image Fill { get; }
    public Text Progress { get; }
    public SceneObject Cleaning { get; }
    public SceneObject Idle { get; }
    public ParticleSystem Dust { get; }
    public SceneObject Sight { get; }
    public AudioSource Audio { get; }
    public AudioClip Press { get; }
    public AudioClip Chime { get; }
    /// <summary>
    /// Exactly one of Web and Garbage is set, depending on the kind. The members below rely on that
    /// when they fall back to Garbage with a null-forgiving operator.
    /// </summary>
    public WebRemove? Web { get; }
    public Garbagecollect? Garbage { get; }
    public MeshRenderer? Overlay { get; }

    /// <summary>The tag this rig's task cleans.</summary>
    public string TargetTag => Kind == "garbage" ? Garbagecollect.GarbageTag : Kind;

    /// <summary>The rig's task as the rest of the game sees it.</summary>
    public ILevelTask Task => (ILevelTask?)Web ?? Garbage!;

    public int Check => Web?.Check ?? Garbage!.Check;
    public int ClearedCount => Task.ClearedCount;

    /// <summary>
    /// Down begins a hold and Up ends it. Time passes only through Frames, so a hold lasts as many
    /// steps as are run between the two.
    /// </summary>
    public void Down() { if (Web is not null) Web.btnweb(); else Garbage!.btnweb(); }
    public void Up() { if (Web is not null) Web.btnwebup(); else Garbage!.btnwebup(); }

    /// <summary>A 1-unit box whose near face is <paramref name="distance"/> in front of the sight, offset sideways by <paramref name="x"/>.</summary>
    public SceneObject Target(string name, float distance, string? tag = null, float x = 0f)
    {
        var o = Scene.CreateObject(name);
        o.Tag = tag ?? TargetTag;
        // The position is the box's centre, half a unit behind its near face: a distance of 2 puts
        // the centre at z = 2.5. This holds for a sight still looking along +Z.
        o.Transform.Position = new Vector3(x, 0, distance + 0.5f);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>Turns the sight to look at the point (x, 0, z).</summary>
    public void LookAt(float x, float z) => Sight.Transform.LookAt(new Vector3(x, 0, z));

    public void Frames(int n) => Runtime.Run(n, Step);

    /// <summary>
    /// The rig sets no level index after the reset, so the event carries level 0.
    /// </summary>
    public bool CompletionStarted => Analytics.Events.Contains("level completed 0");

    public void Dispose()
    {
        // Clears what this level left in the statics, and the fresh recorder keeps later events
        // out of this rig's list.
        SharedStatics.Reset();
        GamePlatform.Analytics = new RecordingAnalytics();
        Runtime.Dispose();
    }
}
