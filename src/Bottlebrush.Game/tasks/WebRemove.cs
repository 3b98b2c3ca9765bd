using System.Globalization;
using Bottlebrush.Engine;
using Bottlebrush.Game.Level;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// The cleaning task of the cobweb and graffiti levels. Each frame the sight ray looks for a
/// collider tagged "web" or "grafitti"; while one is in reach the cleaning button shows.
/// Holding the button fills the bar (and fades in the graffiti overlay); a full bar hides the
/// target in sight and counts it. The last target ends the level: the bottle timer stops
/// and, 0.3 s later, the level controller starts its level-complete sequence. Where a brush
/// lies in the room, the cobwebs wait for it to be picked up.
/// </summary>
public sealed class WebRemove : Component, ILevelTask
{
    private readonly ProgressTexts _progress = new();

    private static readonly string[] Tags = { WebTag, GraffitiTag };

    public const string WebTag = "web";
    public const string GraffitiTag = "grafitti";
    /// <summary>Game seconds between the last clear and the level-complete sequence.</summary>
    public const float CompletionDelay = 0.3f;

    public ParticleSystem? dustParticles;
    private RayHit hit;
    public SceneObject? brushstart;
    public Transform? webside;
    public SceneObject? cleaning;
    public SceneObject? Idle;
    public Image? fillclean;
    public SceneObject? Imagebg;
    private int check;
    private int clearedwebcheck;
    public int levelcomplete;
    public AudioClip? wishtlesound;
    public AudioClip? jobDoneSound;
    public MeshRenderer? gritifi;
    public Text? targetText;
    private Rgba graitfi_Alpha;

    private AudioSource? _audio;

    /// <summary>1 while a press is cleaning; 0 once released, looked away from, or cleared.</summary>
    public int Check => check;
    /// <summary>The cleared count (one above <see cref="levelcomplete"/> once the level completed).</summary>
    public int ClearedCount => clearedwebcheck;

    public TaskAction Action => TaskAction.Clean;
    public string What => "cobwebs and graffiti";
    public IReadOnlyList<string> TargetTags => Tags;
    public SceneObject? ActionButton => brushstart;
    public int TargetCount => levelcomplete;
    public IEnumerable<Collider> LiveTargets => LevelTasks.Tagged(Scene, Tags);
    public Transform? Sight => Transform;
    public ILevelTask? Precondition => LevelTasks.PendingPickUp(Scene);

    protected override void OnStart()
    {
        _audio = GetComponent<AudioSource>();
        cleaning?.SetActive(false);
        check = 0;
        showTarget();
    }

    protected override void OnFrame()
    {
        // 1. The sight ray.
        if (SightRay.Cast(this, out hit))
        {
            if (hit.Tag == WebTag)
            {
                webside = hit.Transform;
                brushstart?.SetActive(true);
            }
            else if (hit.Tag == GraffitiTag)
            {
                brushstart?.SetActive(true);
                webside = hit.Transform;
            }
            else
            {
                check = 0;
                brushstart?.SetActive(false);
            }
        }
        else
        {
            hit = default;
            brushstart?.SetActive(false);
            check = 0;
        }

        float dt = Runtime.Time.DeltaTime;
        if (check == 0)
        {
            // 2. Not cleaning: the bar's background and the tool's pose go, the overlay is clear again.
            Imagebg?.SetActive(false);
            cleaning?.SetActive(false);
            if (gritifi is not null && graitfi_Alpha.A < 1f)
            {
                graitfi_Alpha = gritifi.Color with { A = 0f };
                gritifi.Color = graitfi_Alpha;
            }
        }
        else
        {
            // 3. Cleaning.
            Imagebg?.SetActive(true);
            Idle?.SetActive(false);
            cleaning?.SetActive(true);
            bool full = SightRay.Grow(fillclean, dt);
            if (gritifi is not null)
            {
                graitfi_Alpha = gritifi.Color;
                graitfi_Alpha.A += dt * SightRay.FillRate;
                gritifi.Color = graitfi_Alpha;
            }
            if (full)
            {
                off();
                dustParticles?.Play();
                clearedwebcheck++;
                showTarget();
                _audio?.Stop();
                _audio?.PlayOneShot(jobDoneSound);
            }
        }

        // 4. Completion, once: the count then runs past the level's number.
        if (clearedwebcheck == levelcomplete)
        {
            Runtime.Log.Info("lki" + clearedwebcheck.ToString(CultureInfo.InvariantCulture));
            LevelEnd.Begin(FindInScene<gameplay>(), CompletionDelay);
            clearedwebcheck++;
        }
    }

    /// <summary>Press of the cleaning button.</summary>
    public void btnweb()
    {
        check = 1;
        SightRay.StartPress(_audio, fillclean, wishtlesound);
    }

    /// <summary>Release of the cleaning button.</summary>
    public void btnwebup()
    {
        check = 0;
        Idle?.SetActive(true);
        _audio?.Stop();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        Runtime.Log.Info("yes");
        if (other.SceneObject.CompareTag(GraffitiTag)) brushstart?.SetActive(true);
    }

    public void showTarget()
    {
        if (targetText is not null) targetText.Value = _progress.Of(clearedwebcheck, levelcomplete);
    }

    public void off()
    {
        Idle?.SetActive(true);
        cleaning?.SetActive(false);
        brushstart?.SetActive(false);
        webside?.SceneObject.SetActive(false);
        if (fillclean is not null) fillclean.FillAmount = 0f;
        check = 0;
    }

    /// <summary>Ends the level at once.</summary>
    public void clearedscreen() => LevelEnd.Begin(FindInScene<gameplay>(), 0f);
}
