using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// Where a widget that marks a place in the room goes on the canvas, and the arrow it shows:
/// a place in view is marked where it is; one behind the player is held at the left or right
/// edge, on the side it is nearer to turn to, with an arrow that way; one off the screen in
/// front is held at the edge it lies beyond, with an arrow out of the screen, clear of the
/// controls round the screen's edge. The hint's
/// markers and the way to the next piece of a bonus room both point with it.
/// </summary>
public static class ScreenEdge
{
    public const string ArrowLeft = "\u2190", ArrowUp = "\u2191", ArrowRight = "\u2192", ArrowDown = "\u2193";

    /// <summary>The canvas point for <paramref name="world"/> seen by <paramref name="camera"/>,
    /// held <paramref name="margin"/> canvas units inside the edge of <paramref name="canvas"/>,
    /// and the arrow ("" while the place is in view within that margin).</summary>
    public static (Vector2 Position, string Arrow) Place(Camera camera, Vector3 world, Canvas? canvas, float margin)
    {
        float scale = canvas?.Scale ?? 1f;
        var area = canvas?.CanvasRect ?? new UiRect(0, 0, 1280, 720);
        float minX = margin, maxX = Math.Max(margin, area.Width - margin);
        float minY = margin, maxY = Math.Max(margin, area.Height - margin);
        var ct = camera.Transform;
        var dir = world - ct.Position;
        if (Vector3.Dot(dir, ct.Forward) <= 0)
        {
            bool right = Vector3.Dot(dir, ct.Right) >= 0;
            float y = Math.Clamp(area.Height * 0.5f - Vector3.Dot(dir, ct.Up) / Math.Max(1e-3f, dir.Length()) * area.Height * 0.5f, area.Height * SideTop, area.Height * SideBottom);
            return (new Vector2(right ? maxX : minX, y), right ? ArrowRight : ArrowLeft);
        }
        var p = camera.WorldToScreenPoint(world);
        var point = new Vector2(p.X, p.Y) / scale;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) point = area.Center;
        var held = new Vector2(Math.Clamp(point.X, minX, maxX), Math.Clamp(point.Y, minY, maxY));
        string arrow = point.X < minX ? ArrowLeft : point.X > maxX ? ArrowRight : point.Y < minY ? ArrowUp : point.Y > maxY ? ArrowDown : "";
        if (arrow == ArrowLeft || arrow == ArrowRight) held.Y = Math.Clamp(held.Y, area.Height * SideTop, area.Height * SideBottom);
        else if (arrow == ArrowUp) held.Y = Math.Max(held.Y, area.Height * TopClear);
        return (held, arrow);
    }

    // An arrow at the edge stays clear of the controls round the screen: at the sides between the
    // counter, pause and hint buttons and move panel above and the joystick and pick button below,
    // and at the top under the bottle bar.
    private const float SideTop = 0.48f, SideBottom = 0.58f, TopClear = 0.2f;
}
