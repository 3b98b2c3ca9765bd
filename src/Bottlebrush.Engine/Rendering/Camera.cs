using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.05f;
    public float FarClipPlane = 100f;
    public Rgba Background = new(0.55f, 0.7f, 0.85f);

    private Vector2 Screen => new(Runtime.Screen.Width, Runtime.Screen.Height);

    public Matrix4x4 View
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 Projection =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Math.Max(1e-3f, Screen.X / Math.Max(1f, Screen.Y)), NearClip, FarClipPlane);

    /// <summary>Window pixels (origin top left) and the distance in front of the camera; Z below 0 is behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * Screen.X, (1 - ndc.Y) * 0.5f * Screen.Y, clip.W);
    }

    /// <summary>The world point at window pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (screen.Z / Math.Max(1e-4f, cos));
    }

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Math.Max(1f, Screen.X) * 2 - 1;
        float ny = 1 - screen.Y / Math.Max(1f, Screen.Y) * 2;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = Screen.X / Math.Max(1f, Screen.Y);
        var dir = Transform.Forward + Transform.Right * (nx * tanHalf * aspect) + Transform.Up * (ny * tanHalf);
        return (Transform.Position, Vector3.Normalize(dir));
    }
}

/// <summary>The size of the window (or of the headless frame) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The monitor the window is on, in pixels; 0 where there is none (headless).</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }

    /// <summary>Whether a window of that size fits the monitor (any size does where none is known).</summary>
    public bool Fits(int width, int height) => MonitorWidth <= 0 || MonitorHeight <= 0 || (width <= MonitorWidth && height <= MonitorHeight);
}
