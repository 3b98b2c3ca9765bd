using System.Numerics;

namespace Bottlebrush.Game.Tasks;

/// <summary>The four arrows of the move panel, by the way they point on the screen.</summary>
public enum Arrow
{
    /// <summary>Up the screen: away from the player.</summary>
    Away,
    /// <summary>Down the screen: towards the player.</summary>
    Toward,
    Left,
    Right,
}

/// <summary>
/// Which step along the floor's axes an arrow of the move panel makes, seen from the player's
/// view now: the one of +x, −x, +z, −z nearest to the way the arrow points on the screen. The
/// view is snapped to the nearest axis first, so the four arrows always make four different
/// steps; at exactly 45 degrees the z axis wins.
/// </summary>
public static class ViewArrows
{
    /// <summary>The step of <paramref name="arrow"/> in whole units along x and z.</summary>
    public static (int X, int Z) Step(Vector3 forward, Vector3 up, Arrow arrow)
    {
        var (ax, az) = Ahead(forward, up);
        // The screen's right is forward × up: looking along +z, +x lies to the left.
        return arrow switch
        {
            Arrow.Away => (ax, az),
            Arrow.Toward => (-ax, -az),
            Arrow.Right => (-az, ax),
            _ => (az, -ax),
        };
    }

    /// <summary>The arrow that makes the step (<paramref name="x"/>, <paramref name="z"/>), each
    /// −1, 0 or 1 with exactly one of them not 0.</summary>
    public static Arrow For(Vector3 forward, Vector3 up, int x, int z)
    {
        foreach (var arrow in All)
            if (Step(forward, up, arrow) == (x, z)) return arrow;
        throw new ArgumentException($"({x}, {z}) is not a step along one axis");
    }

    public static readonly Arrow[] All = { Arrow.Away, Arrow.Toward, Arrow.Left, Arrow.Right };

    // The floor axis nearest to "up the screen": the view's forward laid on the floor, or its up
    // when the player looks straight down.
    private static (int X, int Z) Ahead(Vector3 forward, Vector3 up)
    {
        float fx = forward.X, fz = forward.Z;
        if (fx * fx + fz * fz < 1e-4f) { fx = up.X; fz = up.Z; }
        if (MathF.Abs(fx) > MathF.Abs(fz)) return (fx > 0 ? 1 : -1, 0);
        return (0, fz < 0 ? -1 : 1);
    }
}
