using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The hint screen's markers: while the screen is shown, each marker rides on one target the
/// room still holds (a shown object with one of <see cref="Tags"/>), held inside the screen's
/// edge with an arrow the way to turn when the target is out of view or behind the player
/// (<see cref="ScreenEdge"/>), so the player sees where to go. The targets are
/// gathered when the screen opens; a target cleared meanwhile loses its marker. A component of
/// the room that knows other places to go (the empty spots of a bonus room) offers them
/// through <see cref="IHintTargets"/>.
/// </summary>
public sealed class TargetHint : Component
{
    /// <summary>Tags of the cleaning targets.</summary>
    public string[] Tags = { "garbage", "web", "grafitti" };
    /// <summary>Marker widgets, children of a layer that fills the canvas; one per target at most.</summary>
    public RectTransform[] Markers = Array.Empty<RectTransform>();
    /// <summary>Shows how many targets are left, if set.</summary>
    public Text? CountText;
    /// <summary>The counted text of the targets left, "{n}" the number.</summary>
    public string CountKey = "hint.left";
    /// <summary>Canvas units kept clear along the screen's edge.</summary>
    public float EdgeMargin = 48f;
    /// <summary>One per marker: the arrow it shows while held at the screen's edge, pointing
    /// the way to turn (empty while its target is in view).</summary>
    public Text[] Arrows = Array.Empty<Text>();

    private readonly List<SceneObject> _targets = new();

    protected override void OnShown()
    {
        _targets.Clear();
        foreach (var root in Scene.Roots) Collect(root);
        foreach (var source in Scene.FindComponents<IHintTargets>())
            if (source.IsActive) _targets.AddRange(source.HintTargets);
        CountText?.Show(CountKey, _targets.Count);
        Place();
    }

    protected override void OnFrame() => Place();

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        if (Array.IndexOf(Tags, obj.Tag) >= 0) { _targets.Add(obj); return; }
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i));
    }

    private void Place()
    {
        var camera = Scene.MainCamera;
        int next = 0;
        for (int i = 0; i < Markers.Length; i++)
        {
            var marker = Markers[i];
            if (marker is null) continue;
            var target = camera is null ? null : NextTarget(ref next);
            string arrow = "";
            if (target is not null) (marker.Position, arrow) = ScreenEdge.Place(camera!, target.Transform.Position, marker.Canvas, EdgeMargin);
            if (i < Arrows.Length && Arrows[i] is { } text) text.Value = arrow;
            marker.SceneObject.SetActive(target is not null);
        }
    }

    // Skips targets cleared since the screen opened; returns the next one still there.
    private SceneObject? NextTarget(ref int index)
    {
        while (index < _targets.Count)
        {
            var t = _targets[index++];
            if (t.IsAlive && t.ActiveInHierarchy) return t;
        }
        return null;
    }
}

/// <summary>A room's component that names places for the hint to mark, besides the tagged targets.</summary>
public interface IHintTargets
{
    /// <summary>Whether the component is switched on and in a shown object.</summary>
    bool IsActive { get; }

    /// <summary>The places to mark now; each object's position is where the marker goes.</summary>
    IEnumerable<SceneObject> HintTargets { get; }
}
