using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>Names the object of the world a widget is to keep clear of, which may change as the
/// game goes on (the piece picked last, say).</summary>
public interface ITargetSource
{
    Transform? CurrentTarget { get; }
}

/// <summary>
/// Keeps a panel from hiding an object of the world. While the object, as the main camera draws
/// it (its collider's bounds, grown by <see cref="WorldMargin"/>), overlaps the panel on the
/// screen, the panel fades through its <see cref="Opacity"/> (added if it has none) to
/// <see cref="FadedImages"/> and <see cref="FadedTexts"/>, so the object shows through; once the
/// object is <see cref="Margin"/> clear of the panel, the panel comes back. Fading at the overlap
/// and coming back only past the margin keeps an object on the edge from making it flicker,
/// and the fade itself eases over <see cref="FadeTime"/> real seconds.
/// <para>
/// It fades rather than moves: the panel stays where it was, so a button held with the mouse
/// or a finger stays under it, and its key labels stay where the player learnt them.
/// </para>
/// </summary>
public sealed class KeepClear : Component
{
    /// <summary>The object to keep clear of, where <see cref="TargetSource"/> names none.</summary>
    public Transform? Target;
    /// <summary>Names the object to keep clear of now; wins over <see cref="Target"/>.</summary>
    public ITargetSource? TargetSource;
    /// <summary>The images' alpha, as a share of their own, while the panel is out of the way.</summary>
    public float FadedImages = 0.25f;
    /// <summary>The texts' alpha, as a share of their own, while the panel is out of the way.</summary>
    public float FadedTexts = 0.9f;
    /// <summary>Canvas units the object must stand clear of the panel before it comes back.</summary>
    public float Margin = 24f;
    /// <summary>Metres added round the object's bounds (what is drawn round it on the floor).</summary>
    public float WorldMargin = 0.1f;
    /// <summary>Real seconds from shown to faded, and back.</summary>
    public float FadeTime = 0.15f;

    private Opacity? _opacity;

    /// <summary>The object overlaps the panel (or has not yet come clear of it).</summary>
    public bool Clearing { get; private set; }
    /// <summary>0 with the panel shown as it is, 1 with it faded all the way.</summary>
    public float Faded { get; private set; }

    /// <summary>The object kept clear of now, if one is shown.</summary>
    public Transform? CurrentTarget
    {
        get
        {
            var target = TargetSource is Component { IsAlive: false } ? null : TargetSource?.CurrentTarget ?? Target;
            return target is not null && target.SceneObject.IsAlive && target.SceneObject.ActiveInHierarchy ? target : null;
        }
    }

    protected override void OnStart() => Apply();

    protected override void OnFrame()
    {
        Clearing = Decide(Clearing);
        float step = FadeTime > 0f ? Runtime.Time.RealDeltaTime / FadeTime : 1f;
        Faded = Clearing ? Math.Min(1f, Faded + step) : Math.Max(0f, Faded - step);
        Apply();
    }

    /// <summary>Whether the panel should be out of the way this frame, given whether it was.</summary>
    private bool Decide(bool was)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || CurrentTarget is not { } target || Scene.MainCamera is not { } camera) return false;
        var (min, max) = Bounds(target);
        var grow = new Vector3(Math.Max(0f, WorldMargin));
        if (!camera.TryScreenBounds(min - grow, max + grow, out var seen)) return false;
        var panel = rt.ScreenRect;
        if (!was) return seen.Overlaps(panel);
        float m = Math.Max(0f, Margin) * (rt.Canvas?.Scale ?? 1f);
        return seen.Overlaps(new UiRect(panel.X - m, panel.Y - m, panel.Width + 2 * m, panel.Height + 2 * m));
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Transform target) =>
        target.SceneObject.GetComponent<Collider>() is { } c ? c.Bounds : (target.Position, target.Position);

    private void Apply()
    {
        _opacity ??= GetComponent<Opacity>() ?? SceneObject.AddComponent<Opacity>();
        _opacity.Images = 1f + (FadedImages - 1f) * Faded;
        _opacity.Texts = 1f + (FadedTexts - 1f) * Faded;
    }
}
