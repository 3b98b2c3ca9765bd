using Bottlebrush.Engine;

namespace Bottlebrush.Game.Tasks;

/// <summary>
/// Tells a player what the aim point is on: a ring around the target under it, in reach or
/// not, and the word "closer" by the aim point while the target lies beyond the cleaning
/// reach. It looks further than the sight ray does, along the same axis (it sits on the
/// sight's own object), and changes nothing the cleaning tasks see.
/// </summary>
public sealed class AimHint : Component
{
    public const string CloserText = "closer";

    /// <summary>Tags of what can be cleaned or picked.</summary>
    public string[] Tags = { "garbage", "web", "grafitti", "rearrange" };
    /// <summary>A ring widget, anchored at the canvas's bottom-left corner, moved onto the target.</summary>
    public RectTransform? Marker;
    /// <summary>Shown by the aim point while the target is too far to clean.</summary>
    public SceneObject? Closer;
    /// <summary>How far the aim looks for a target, in metres.</summary>
    public float Range = 30f;

    /// <summary>What the aim point is on now, if it is a target.</summary>
    public SceneObject? Aimed { get; private set; }
    public bool TooFar { get; private set; }

    protected override void OnHidden() => Show(null, false);

    protected override void OnFrame()
    {
        var t = Transform;
        SceneObject? target = null;
        bool far = false;
        if (Runtime.Physics.Raycast(t.Position, t.Forward, Range, out var hit) && Array.IndexOf(Tags, hit.Tag) >= 0)
        {
            target = hit.SceneObject;
            far = hit.Distance > SightRay.Reach;
        }
        Show(target, far);
        if (target is not null && Marker is not null && Scene.MainCamera is { } camera)
        {
            var p = camera.WorldToScreenPoint(target.Transform.Position);
            float scale = Marker.Canvas?.Scale ?? 1f;
            if (p.Z > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y))
                Marker.Position = new System.Numerics.Vector2(p.X, p.Y) / scale;
        }
    }

    private void Show(SceneObject? target, bool far)
    {
        Aimed = target;
        TooFar = far;
        Marker?.SceneObject.SetActive(target is not null);
        Closer?.SetActive(far);
    }
}
