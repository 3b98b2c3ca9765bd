/*
 * Turns lattice coordinates and a seed into repeatable noise without stored state, so threads can
 * call it at once. Noise blends Hash values from a cell's four corners, and Fbm sums finer layers
 * of Noise. Periods must be positive.
 */
namespace Bottlebrush.Game.Art;

/// <summary>Seeded lattice noise that wraps, so the textures made from it tile.</summary>
internal static class ValueNoise
{
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // 24 bits fit a float exactly, so the result is at least 0 and stays below 1.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    internal static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise on a lattice of <paramref name="px"/> by <paramref name="py"/> cells that wraps, so the texture tiles.</summary>
    internal static float Noise(float u, float v, int px, int py, int seed)
    {
        float x = u * px, y = v * py;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// The second remainder brings negatives into range: -1 with period 4 gives -1, then 3.
    /// </summary>
    internal static int Wrap(int i, int period) => ((i % period) + period) % period;

    internal static float Noise(float u, float v, int period, int seed) => Noise(u, v, period, period, seed);

    internal static float Fbm(float u, float v, int px, int py, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Doubling the period keeps it whole, so finer layers wrap too. Three octaves weigh
            // 0.5, 0.25 and 0.125, and dividing by their sum, 0.875, keeps the result within 0 to
            // 1; octaves must be at least 1.
            sum += Noise(u, v, px << i, py << i, seed + i * 17) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    internal static float Fbm(float u, float v, int period, int octaves, int seed) => Fbm(u, v, period, period, octaves, seed);
}
