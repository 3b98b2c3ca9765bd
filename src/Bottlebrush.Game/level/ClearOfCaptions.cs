using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Props;

namespace Bottlebrush.Game.Level;

/// <summary>
/// Keeps a notice at the bottom of the view off the room's voice captions: while a caption
/// shows, the widget stands <see cref="Lift"/> reference pixels higher, just above it, and
/// goes back to its own place when the caption goes. A room without captions leaves it be.
/// </summary>
public sealed class ClearOfCaptions : Component
{
    public float Lift = 96;

    private RectTransform? _rect;
    private SceneObject? _captions;
    private Vector2 _home;
    private bool _lifted;

    protected override void OnStart()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _home = _rect.Position;
        _captions = Scene.FindComponent<VoiceCaptions>()?.Panel;
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        bool lift = _captions is { ActiveInHierarchy: true };
        if (lift == _lifted || _rect is null) return;
        _lifted = lift;
        _rect.Position = lift ? _home - new Vector2(0, Lift) : _home;
    }
}
