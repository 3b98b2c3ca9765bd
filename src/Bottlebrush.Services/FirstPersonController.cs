using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Services;

/// <summary>
/// Walks the player's body (this object, with its <see cref="CapsuleCollider"/>, tagged
/// "Player") over the floor by the joystick, sliding along walls and furniture, and turns
/// the view: yaw on the body, pitch on <see cref="View"/> (the head that carries the camera
/// and the sight ray). The view turns by a drag that begins anywhere off the controls, by
/// mouse movement while the right button is held or while the pointer is captured (the
/// mouse-look key; Escape lets it go), by the look keys and by the gamepad's right stick,
/// all scaled by the player's sensitivity. The player's field of view goes to the camera
/// under the head.
/// Angles follow the transforms: yaw is the body's Euler Y (0 looks along +Z, a drag to the
/// right lowers it), pitch is the head's Euler X (positive looks down, a drag down raises it).
/// The body keeps the height it was placed at; there is no gravity and no jumping.
/// </summary>
public sealed class FirstPersonController : Component
{
    public const string PlayerTag = "Player";

    public Joystick? Joystick;
    public Transform? View;
    /// <summary>Metres per second at full joystick.</summary>
    public float MoveSpeed = 2.5f;
    public float LookDegreesPerPixel = 0.2f;
    /// <summary>Degrees per second that a look key or the right stick at full tilt turns the view.</summary>
    public float KeyTurnSpeed = 120f;
    /// <summary>A look key turns at this share of <see cref="KeyTurnSpeed"/> the moment it goes
    /// down, rising to the full speed over <see cref="KeyTurnRamp"/> seconds: a tap nudges the
    /// aim onto a small target, a hold still sweeps round. 1 turns at full speed at once.</summary>
    public float KeyTurnStart = 0.3f;
    public float KeyTurnRamp = 0.4f;
    private float _lookKeyHeld;
    public float PitchLimit = 80f;
    /// <summary>Colliders whose top is no higher than this above the feet (floor, rugs, litter) do not block.</summary>
    public float StepHeight = 0.25f;

    // Each sub-step moves less than half the capsule's radius, so no wall is thin enough to skip.
    private const int MaxSubSteps = 16;
    private const int ResolvePasses = 4;

    private CapsuleCollider? _body;
    private Camera? _camera;
    private bool _lookDrag;
    private bool _altBefore;
    private float _yaw;
    private float _pitch;

    public float Yaw => _yaw;
    public float Pitch => _pitch;
    /// <summary>Degrees the view turns per pixel of mouse movement, the player's sensitivity included.</summary>
    public float TurnDegreesPerPixel => LookDegreesPerPixel * Runtime.Settings.LookSensitivity;
    // Straight up or down would leave yaw undefined; a bad value must not throw in the frame loop.
    private float ClampedPitchLimit => float.IsFinite(PitchLimit) ? Math.Min(Math.Abs(PitchLimit), 89.5f) : 80f;

    /// <summary>A look drag is under way.</summary>
    public bool IsLookDragging => _lookDrag;

    protected override void OnStart()
    {
        _body = GetComponent<CapsuleCollider>();
        // A scene that forgot to link its joystick still walks by it (and by the keys).
        Joystick ??= FindInScene<Joystick>();
        if (_body is null) Runtime.Log.Warn($"FirstPersonController on {SceneObject.Path} has no CapsuleCollider; it walks through everything");
        if (!SceneObject.CompareTag(PlayerTag)) Runtime.Log.Warn($"FirstPersonController on {SceneObject.Path} is not tagged \"{PlayerTag}\"; the room's triggers will not know it");
        _yaw = Signed(Transform.LocalEulerAngles.Y);
        _pitch = Math.Clamp(View is null ? 0f : Signed(View.LocalEulerAngles.X), -ClampedPitchLimit, ClampedPitchLimit);
        _camera = View?.SceneObject.GetComponentInChildren<Camera>();
        ApplyView();
    }

    protected override void OnHidden()
    {
        _lookDrag = false;
        _altBefore = false;
    }

    protected override void OnFrame()
    {
        if (_camera is not null) _camera.FieldOfView = Runtime.Settings.FieldOfView;
        Capture(Runtime.Input);
        Look(Runtime.Input);
        var stick = Joystick is { IsActive: true } ? Joystick.Value : Vector2.Zero;
        float dt = Runtime.Time.DeltaTime;
        if (dt > 0 && stick != Vector2.Zero) Walk(stick, dt);
    }

    /// <summary>The mouse-look key captures the pointer and lets it go again; so does Escape,
    /// which also pauses. Only a playing view captures it.</summary>
    private void Capture(InputState input)
    {
        var device = Runtime.Device;
        bool captured = device.CursorLock == CursorLock.Locked;
        if (captured && (input.GetKeyDown(Key.Escape) || input.WentDown(InputAction.MouseLook))) device.ReleasePointer();
        else if (!captured && input.WentDown(InputAction.MouseLook) && Runtime.Time.TimeScale > 0)
        {
            device.CursorLock = CursorLock.Locked;
            device.CursorVisible = false;
        }
    }

    private void Look(InputState input)
    {
        if (input.PointerWentDown) _lookDrag = !input.PointerCapturedByUi;
        // A press claimed after it began (a prop grabbed by it) stops turning the view.
        else if (!input.PointerHeld || input.PointerCapturedByUi) _lookDrag = false;

        // The frame a button goes down, the delta is the jump to where the press landed.
        bool altTurns = input.AltPointerHeld && _altBefore;
        _altBefore = input.AltPointerHeld;
        bool dragTurns = _lookDrag && !input.PointerWentDown;
        // A paused game does not turn; the drag itself is kept so it goes on after resuming.
        if (Runtime.Time.TimeScale <= 0) return;
        var d = input.CapturedLookDelta;
        if (dragTurns || altTurns) d += input.PointerDelta;
        // Keys and the stick turn by time, not by pixels; the real frame time keeps the turn
        // the same speed in slow motion. Expressed in pixels, one sensitivity scales them all.
        float keyPixels = KeyTurnSpeed * Runtime.Time.RealDeltaTime / Math.Max(1e-6f, LookDegreesPerPixel);
        var keys = new Vector2(
            (input.IsHeld(InputAction.LookRight) ? 1 : 0) - (input.IsHeld(InputAction.LookLeft) ? 1 : 0),
            (input.IsHeld(InputAction.LookDown) ? 1 : 0) - (input.IsHeld(InputAction.LookUp) ? 1 : 0));
        _lookKeyHeld = keys == Vector2.Zero ? 0f : _lookKeyHeld + Runtime.Time.RealDeltaTime;
        float ramp = KeyTurnRamp > 0f ? Math.Clamp(KeyTurnStart + (1f - KeyTurnStart) * _lookKeyHeld / KeyTurnRamp, 0f, 1f) : 1f;
        var stick = input.Gamepad.RightStick;
        d += (keys * ramp + new Vector2(stick.X, -stick.Y)) * keyPixels;
        if (d == Vector2.Zero) return;
        float k = TurnDegreesPerPixel;
        float pitchSign = Runtime.Settings.InvertLookY ? -1f : 1f;
        Turn(-d.X * k, pitchSign * d.Y * k);
    }

    private void Turn(float yawDegrees, float pitchDegrees)
    {
        _yaw = Signed(_yaw + yawDegrees);
        _pitch = Math.Clamp(_pitch + pitchDegrees, -ClampedPitchLimit, ClampedPitchLimit);
        ApplyView();
    }

    private void ApplyView()
    {
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Transform.WorldUp, _yaw * (MathF.PI / 180f));
        if (View is not null) View.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * (MathF.PI / 180f));
    }

    private void Walk(Vector2 stick, float dt)
    {
        float yaw = _yaw * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(-MathF.Cos(yaw), 0, MathF.Sin(yaw));
        var move = (forward * stick.Y + right * stick.X) * (MoveSpeed * dt);
        var start = Transform.Position;
        Transform.Position = _body is null ? start + move : Slide(start, move, _body);
    }

    /// <summary>Moves a capsule by <paramref name="move"/> on the ground plane, pushed out of
    /// every blocking collider after each short sub-step, so it slides along what it meets.</summary>
    private Vector3 Slide(Vector3 start, Vector3 move, CapsuleCollider body)
    {
        var (a, b) = body.Segment;
        float radius = body.WorldRadius;
        // The shape relative to the body's position; the body only translates here.
        var offA = a - start;
        var offB = b - start;
        float feet = Math.Min(a.Y, b.Y) - radius;

        float length = move.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / Math.Max(1e-3f, radius * 0.45f)), 1, MaxSubSteps);
        var step = move / steps;
        var colliders = Scene.SceneColliders;
        var pos = start;
        // One box around the whole move rules out most of the room at once; its margin leaves
        // room for the pushes, which can carry the body sideways by up to a radius each.
        var margin = new Vector3(radius * 3);
        var sweepMin = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a, b) + move) - margin;
        var sweepMax = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a, b) + move) + margin;
        for (int s = 0; s < steps; s++)
        {
            var before = pos;
            pos += step;
            bool clear = false;
            for (int pass = 0; pass < ResolvePasses && !clear; pass++)
            {
                clear = true;
                for (int i = 0; i < colliders.Count; i++)
                {
                    var c = colliders[i];
                    if (!Blocks(c, feet) || !Touches(c, sweepMin, sweepMax)) continue;
                    var push = PhysicsWorld.PushOutOnGround(pos + offA, pos + offB, radius, c);
                    if (push == Vector3.Zero) continue;
                    // A hair beyond the surface, so the next pass sees it as resolved.
                    pos += push * 1.001f;
                    clear = false;
                }
            }
            // Still inside something (a corner that pushes back and forth): stay where the
            // last clear sub-step ended.
            if (!clear && Penetrates(pos + offA, pos + offB, radius, feet, colliders, sweepMin, sweepMax)) { pos = before; break; }
        }
        pos.Y = start.Y;
        return pos;
    }

    private bool Penetrates(Vector3 a, Vector3 b, float radius, float feet, IReadOnlyList<Collider> colliders, Vector3 sweepMin, Vector3 sweepMax)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Blocks(c, feet) && Touches(c, sweepMin, sweepMax) && PhysicsWorld.PushOutOnGround(a, b, radius * 0.99f, c) != Vector3.Zero) return true;
        }
        return false;
    }

    private static bool Touches(Collider c, Vector3 min, Vector3 max)
    {
        var (cMin, cMax) = c.Bounds;
        return cMin.X <= max.X && cMax.X >= min.X && cMin.Y <= max.Y && cMax.Y >= min.Y && cMin.Z <= max.Z && cMax.Z >= min.Z;
    }

    private bool Blocks(Collider c, float feet)
    {
        if (c.IsTrigger || !c.IsActive) return false;
        // The player's own shapes, and whatever it carries below itself.
        for (var o = c.SceneObject; o is not null; o = o.Parent)
            if (o == SceneObject) return false;
        return c.Bounds.Max.Y > feet + StepHeight;
    }

    /// <summary>The yaw that looks along <paramref name="direction"/> (its ground-plane part).</summary>
    public static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);

    /// <summary>The pitch that looks along <paramref name="direction"/>; positive looks down.</summary>
    public static float PitchOf(Vector3 direction)
    {
        float flat = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        return MathF.Atan2(-direction.Y, flat) * (180f / MathF.PI);
    }

    /// <summary>The pointer movement in pixels that turns the view to the given angles
    /// (the shorter way round), for a look drag or the right button.</summary>
    public Vector2 DragPixelsTo(float yaw, float pitch)
    {
        float dYaw = Signed(yaw - _yaw);
        float dPitch = Math.Clamp(pitch, -ClampedPitchLimit, ClampedPitchLimit) - _pitch;
        float k = Math.Max(1e-6f, TurnDegreesPerPixel);
        float pitchSign = Runtime.Settings.InvertLookY ? -1f : 1f;
        return new Vector2(-dYaw / k, pitchSign * dPitch / k);
    }

    /// <summary>Degrees the view must still turn, left/right and up/down, to look at a world
    /// point (yaw: positive to the left; pitch: positive down).</summary>
    public Vector2 TurnToLookAt(Vector3 worldPoint)
    {
        var from = View?.Position ?? Transform.Position;
        var dir = worldPoint - from;
        if (dir.LengthSquared() < 1e-12f) return Vector2.Zero;
        return new Vector2(Signed(YawOf(dir) - _yaw), Math.Clamp(PitchOf(dir), -ClampedPitchLimit, ClampedPitchLimit) - _pitch);
    }

    /// <summary>The pointer movement that points the view at a world point.</summary>
    public Vector2 DragPixelsToLookAt(Vector3 worldPoint)
    {
        var from = View?.Position ?? Transform.Position;
        var dir = worldPoint - from;
        return dir.LengthSquared() < 1e-12f ? Vector2.Zero : DragPixelsTo(YawOf(dir), PitchOf(dir));
    }

    /// <summary>Degrees in (-180, 180].</summary>
    private static float Signed(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
