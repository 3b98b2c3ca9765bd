using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Services;

/// <summary>
/// Walks a character from point to point of its route and round again, turning to face the
/// way it walks, with a short rest at each point. It plays its walking clip while it walks
/// and its idle clip while it rests, on the character's animation component. Disabled, it
/// gets no frame steps, so the character stays where it is; enabled again, it carries on
/// towards the point it was heading for. Moves in game time.
/// </summary>
public sealed class Patrol : Component, IPatrol
{
    public Transform[] Route = Array.Empty<Transform>();
    /// <summary>Metres per second.</summary>
    public float Speed = 1f;
    /// <summary>Seconds of rest at each point.</summary>
    public float Rest = 1.5f;
    public string? WalkClip;
    public string? IdleClip;

    private int _next;
    private float _resting;

    /// <summary>The index of the route point the character is heading for.</summary>
    public int Heading => _next;

    protected override void OnFrame()
    {
        if (Route.Length == 0) return;
        float dt = Runtime.Time.DeltaTime;
        if (dt <= 0) return;
        var animation = GetComponent<ClipAnimation>();
        if (_resting > 0)
        {
            _resting -= dt;
            if (IdleClip is not null) animation?.Play(IdleClip);
            return;
        }
        var target = Route[_next % Route.Length].Position;
        var here = Transform.Position;
        var to = target - here;
        float distance = to.Length();
        float stride = Math.Max(0f, Speed) * dt;
        if (distance <= stride)
        {
            Transform.Position = target;
            _next = (_next + 1) % Route.Length;
            _resting = Rest;
            return;
        }
        var dir = to / distance;
        Transform.Position = here + dir * stride;
        // Face the way it walks, upright whatever the height of the points.
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.LookAt(Transform.Position + flat);
        if (WalkClip is not null) animation?.Play(WalkClip);
    }
}
