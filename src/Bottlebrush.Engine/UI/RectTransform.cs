using System.Numerics;

namespace Bottlebrush.Engine;

/// <summary>A rectangle in canvas units (y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    /// <summary>Whether the two share some area (touching edges do not count).</summary>
    public bool Overlaps(UiRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>
/// Places a widget inside its parent's rectangle. <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> are fractions of the parent (0,0 top left, 1,1 bottom right);
/// where they differ the widget stretches with the parent and <see cref="Size"/> is added to
/// the stretched span. <see cref="Position"/> moves the <see cref="Pivot"/> from its anchor
/// point. All lengths are in the units of the reference canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>The canvas this widget belongs to (the nearest one above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null) return canvas.CanvasRect;
            var parentRect = SceneObject.Parent?.GetComponent<RectTransform>()?.Rect ?? Canvas?.CanvasRect ?? new UiRect(0, 0, 1280, 720);
            return Place(parentRect);
        }
    }

    internal UiRect Place(UiRect parent)
    {
        var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = aMax - aMin + Size;
        var anchorPoint = Vector2.Lerp(aMin, aMax, Pivot);
        var topLeft = anchorPoint + Position - size * Pivot;
        // A scroll view's content moves with its position.
        if (SceneObject.Parent?.GetComponent<ScrollView>() is { } scroll && scroll.Content == this)
            topLeft.X -= scroll.ContentOffset(size.X, parent.Width);
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in window pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = Rect;
            float s = Canvas?.Scale ?? 1f;
            return new UiRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }
}
