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

    /// <summary>The window pixel a world point is drawn at; false for a point behind the camera
    /// (or on its plane) or beside the window, which is drawn nowhere.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 pixel)
    {
        var p = WorldToScreenPoint(world);
        pixel = new Vector2(p.X, p.Y);
        return p.Z > 0f && p.X >= 0f && p.Y >= 0f && p.X <= Screen.X && p.Y <= Screen.Y;
    }

    /// <summary>The window pixels an axis-aligned world box, <paramref name="min"/> to
    /// <paramref name="max"/>, is drawn over; see the oriented form.</summary>
    public bool TryScreenBounds(Vector3 min, Vector3 max, out UiRect pixels)
    {
        var half = (max - min) / 2f;
        return TryScreenBounds((min + max) / 2f, new Vector3(half.X, 0, 0), new Vector3(0, half.Y, 0), new Vector3(0, 0, half.Z), out pixels);
    }

    /// <summary>
    /// The window pixels a world box is drawn over, the box given by its middle and the three
    /// vectors from there to the middles of three faces that meet at a corner: the smallest
    /// rectangle round the part of it in front of the near plane, held to the window. False
    /// when none of it is in view. A box the camera stands beside is cut at the near plane, so
    /// its part behind the camera neither counts nor flips over.
    /// </summary>
    public bool TryScreenBounds(Vector3 centre, Vector3 halfX, Vector3 halfY, Vector3 halfZ, out UiRect pixels)
    {
        pixels = default;
        var eye = Transform.Position;
        var forward = Transform.Forward;
        float near = Math.Max(1e-3f, NearClip);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depth = stackalloc float[8];
        for (int i = 0; i < 8; i++)
        {
            corners[i] = centre + ((i & 1) == 0 ? -halfX : halfX) + ((i & 2) == 0 ? -halfY : halfY) + ((i & 4) == 0 ? -halfZ : halfZ);
            depth[i] = Vector3.Dot(corners[i] - eye, forward);
        }
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        bool any = false;
        void Take(Vector3 world)
        {
            var p = WorldToScreenPoint(world);
            var at = new Vector2(p.X, p.Y);
            lo = Vector2.Min(lo, at);
            hi = Vector2.Max(hi, at);
            any = true;
        }
        for (int i = 0; i < 8; i++)
        {
            if (depth[i] >= near) Take(corners[i]);
            // Where an edge of the box passes the near plane, the point it passes it at.
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i || (depth[i] >= near) == (depth[j] >= near)) continue;
                float t = (near - depth[i]) / (depth[j] - depth[i]);
                Take(Vector3.Lerp(corners[i], corners[j], t));
            }
        }
        if (!any) return false;
        lo = Vector2.Max(lo, Vector2.Zero);
        hi = Vector2.Min(hi, Screen);
        if (hi.X <= lo.X || hi.Y <= lo.Y) return false;
        pixels = new UiRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        return true;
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
