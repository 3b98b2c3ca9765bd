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
/// it (its collider's box, grown along the floor by <see cref="WorldMargin"/>), overlaps the panel on the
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
    /// <summary>Metres added round the object's box along the floor (what is drawn round it there).</summary>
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
        var (centre, x, y, z) = Box(target, Math.Max(0f, WorldMargin));
        if (!camera.TryScreenBounds(centre, x, y, z, out var seen)) return false;
        var panel = rt.ScreenRect;
        if (!was) return seen.Overlaps(panel);
        float m = Math.Max(0f, Margin) * (rt.Canvas?.Scale ?? 1f);
        return seen.Overlaps(new UiRect(panel.X - m, panel.Y - m, panel.Width + 2 * m, panel.Height + 2 * m));
    }

    /// <summary>The object's box as its middle and the half edges along its own axes, grown by
    /// <paramref name="grow"/> across the floor: a box collider's own box, turned with it; any
    /// other collider's world bounds; a point where there is none.</summary>
    private static (Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z) Box(Transform target, float grow)
    {
        if (target.SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            var m = box.Transform.WorldMatrix;
            var half = box.Size / 2f;
            return (Vector3.Transform(box.Center, m), Axis(new Vector3(m.M11, m.M12, m.M13), half.X, grow),
                Axis(new Vector3(m.M21, m.M22, m.M23), half.Y, 0f), Axis(new Vector3(m.M31, m.M32, m.M33), half.Z, grow));
        }
        var (min, max) = target.SceneObject.GetComponent<Collider>() is { } c ? c.Bounds : (target.Position, target.Position);
        var h = (max - min) / 2f;
        return ((min + max) / 2f, new Vector3(h.X + grow, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z + grow));
    }

    // A world axis of the box (a row of its matrix, scale included) as the half edge along it.
    private static Vector3 Axis(Vector3 row, float half, float grow)
    {
        float length = row.Length();
        return length < 1e-6f ? Vector3.Zero : row / length * (length * half + grow);
    }

    private void Apply()
    {
        _opacity ??= GetComponent<Opacity>() ?? SceneObject.AddComponent<Opacity>();
        _opacity.Images = 1f + (FadedImages - 1f) * Faded;
        _opacity.Texts = 1f + (FadedTexts - 1f) * Faded;
    }
}
