/*
 * Turns a held button into removed garbage, one full bar per piece. Press and release only switch
 * a flag; the frame step casts the sight ray first, then grows the bar while the flag is still
 * set, and a full bar hides the piece, counts it and rewrites the text. The ILevelTask members
 * report this same state without changing it.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The cleaning task of the garbage levels: the web task's pattern with the one tag
/// "garbage", no tool poses and no overlay. The last piece ends the level: the bottle timer
/// stops and, 0.3 s later, the level controller completes the level.
/// </summary>
public sealed class Garbagecollect : Component, ILevelTask
{
    private readonly ProgressTexts _progress = new();

    private static readonly string[] Tags = { GarbageTag };

    public const string GarbageTag = "garbage";
    /// <summary>Game seconds between the last removal and the level controller's <c>cleared</c>.</summary>
    public const float CompletionDelay = 0.3f;

    public ParticleSystem? dustParticles;
    private RayHit hit;
    public SceneObject? brushstart;
    public Transform? webside;
    public Image? fillclean;
    public SceneObject? Imagebg;
    /// <summary>
    /// 1 from a press until release, loss of sight or a finished piece; otherwise 0.
    /// </summary>
    private int check;
    private int clearedwebcheck;
    /// <summary>
    /// The number of pieces that completes the level; at 0 the first frame already ends it.
    /// </summary>
    public int levelcomplete;
    public AudioClip? wishtlesound;
    public AudioClip? jobDoneSound;
    public Text? targetText;

    private AudioSource? _audio;

    public int Check => check;
    public int ClearedCount => clearedwebcheck;

    public TaskAction Action => TaskAction.Clean;
    public string What => "garbage";
    public IReadOnlyList<string> TargetTags => Tags;
    public SceneObject? ActionButton => brushstart;
    public int TargetCount => levelcomplete;
    /// <summary>
    /// A cleared piece drops out by being hidden, since only active colliders are listed.
    /// </summary>
    public IEnumerable<Collider> LiveTargets => LevelTasks.Tagged(Scene, Tags);
    public Transform? Sight => Transform;
    public ILevelTask? Precondition => LevelTasks.PendingPickUp(Scene);

    protected override void OnStart()
    {
        _audio = GetComponent<AudioSource>();
        check = 0;
        showTarget();
    }

    protected override void OnFrame()
    {
        if (SightRay.Cast(this, out hit) && hit.Tag == GarbageTag)
        {
            webside = hit.Transform;
            brushstart?.SetActive(true);
        }
        else
        {
            brushstart?.SetActive(false);
            // Looking away cancels the hold, so past this point a set flag means webside was hit
            // in this very frame.
            check = 0;
        }

        if (check == 0)
        {
            Imagebg?.SetActive(false);
        }
        else
        {
            Imagebg?.SetActive(true);
            if (SightRay.Grow(fillclean, Runtime.Time.DeltaTime))
            {
                // Hides the piece and clears the flag, so a button still held does nothing to the
                // next piece until it is pressed again.
                off();
                dustParticles?.Play();
                clearedwebcheck++;
                showTarget();
                _audio?.Stop();
                _audio?.PlayOneShot(jobDoneSound);
            }
        }

        if (clearedwebcheck == levelcomplete)
        {
            // Steps past the total so the equality holds for one frame only: with 12 pieces the
            // count goes 12, then 13, and the level end begins once. The text was written before
            // this and stays at 12.
            clearedwebcheck++;
            LevelEnd.Begin(FindInScene<gameplay>(), CompletionDelay);
        }
    }

    public void btnweb()
    {
        check = 1;
        SightRay.StartPress(_audio, fillclean, wishtlesound);
    }

    public void btnwebup()
    {
        check = 0;
        if (_audio is not null) _audio.Enabled = false;
    }

    public void showTarget()
    {
        if (targetText is not null) targetText.Value = _progress.Of(clearedwebcheck, levelcomplete);
    }

    public void off()
    {
        brushstart?.SetActive(false);
        webside?.SceneObject.SetActive(false);
        if (fillclean is not null) fillclean.FillAmount = 0f;
        check = 0;
    }

    /// <summary>Ends the level at once.</summary>
    public void clearedscreen() => LevelEnd.Begin(FindInScene<gameplay>(), 0f);
}
