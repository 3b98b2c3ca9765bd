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
/// steps; at exactly 45 degrees the z axis wins. Given the axis the player last stepped with
/// (<c>kept</c>), the view keeps it until it is <see cref="KeepPast"/> degrees past the diagonal,
/// so a view near 45 degrees does not flip the arrows back and forth.
/// </summary>
public static class ViewArrows
{
    /// <summary>How far past the diagonal, in degrees, the view must turn before the arrows
    /// leave the axis last stepped with.</summary>
    public const float KeepPast = 12f;

    /// <summary>The step of <paramref name="arrow"/> in whole units along x and z.</summary>
    public static (int X, int Z) Step(Vector3 forward, Vector3 up, Arrow arrow, (int X, int Z)? kept = null)
    {
        var (ax, az) = Ahead(forward, up, kept);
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
    public static Arrow For(Vector3 forward, Vector3 up, int x, int z, (int X, int Z)? kept = null)
    {
        foreach (var arrow in All)
            if (Step(forward, up, arrow, kept) == (x, z)) return arrow;
        throw new ArgumentException($"({x}, {z}) is not a step along one axis");
    }

    public static readonly Arrow[] All = { Arrow.Away, Arrow.Toward, Arrow.Left, Arrow.Right };

    // In the order of Arrow, so that a name is looked up without making a string.
    private static readonly string[] Names = { nameof(Arrow.Away), nameof(Arrow.Toward), nameof(Arrow.Left), nameof(Arrow.Right) };

    /// <summary>The name of the move panel's button for <paramref name="arrow"/>: the panel's
    /// arrows are named by the way they point.</summary>
    public static string ButtonName(Arrow arrow) => Names[(int)arrow];

    private static readonly float KeepCos = MathF.Cos((45f + KeepPast) * MathF.PI / 180f);

    /// <summary>The floor axis the arrow <see cref="Arrow.Away"/> steps along: the one
    /// <see cref="Step"/> maps the arrows from.</summary>
    public static (int X, int Z) Ahead(Vector3 forward, Vector3 up, (int X, int Z)? kept = null)
    {
        // "Up the screen" on the floor: the view's forward laid down, or its up when the player
        // looks straight down.
        float fx = forward.X, fz = forward.Z;
        if (fx * fx + fz * fz < 1e-4f) { fx = up.X; fz = up.Z; }
        float length = MathF.Sqrt(fx * fx + fz * fz);
        if (kept is var (kx, kz) && length > 0f && (fx * kx + fz * kz) / length >= KeepCos) return (kx, kz);
        if (MathF.Abs(fx) > MathF.Abs(fz)) return (fx > 0 ? 1 : -1, 0);
        return (0, fz < 0 ? -1 : 1);
    }
}
