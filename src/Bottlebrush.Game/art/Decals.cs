/*
 * Computes transparent images pixel by pixel from distances to lines and from noise, with no
 * source artwork. The cobweb and the dust puff are fixed pictures, while a graffiti tag is built
 * from a word: its letters become a flat list of line segments, and each pixel is then coloured by
 * its distance to the nearest one. Variation comes from Hash and Fbm with fixed numbers plus the
 * caller's seed, not from a random generator. Rows are painted in parallel, so whatever they share
 * must be complete before the loop starts and only read inside it.
 */
using System.Numerics;
using Bottlebrush.Engine;
using static Bottlebrush.Game.Art.Paint;
using static Bottlebrush.Game.Art.Shapes;
using static Bottlebrush.Game.Art.ValueNoise;

namespace Bottlebrush.Game.Art;

/// <summary>See-through pictures laid on surfaces: the cobweb, the dust puff and the graffiti tags.</summary>
internal static class Decals
{
    /// <summary>
    /// Each pixel keeps the strongest of the spoke and thread lines it lies on, then adds a faint
    /// haze. The colour is nearly constant, so the web's shape lives in the alpha alone.
    /// </summary>
    internal static PixelImage Cobweb()
    {
        const int size = 256;
        var img = new PixelImage(size, size) { HasAlpha = true, Tiles = false };
        var centre = new Vector2(0.5f, 0.5f);
        const int spokes = 14;
        var angles = new float[spokes];
        // The jitter is small against the step: with a hash from 0 to 1 a spoke moves at most
        // 0.175 of a gap, so the angles stay in ascending order, which the search for the gap
        // below needs.
        for (int i = 0; i < spokes; i++) angles[i] = (i + 0.35f * (Hash(i, 1, 151) - 0.5f)) * MathF.Tau / spokes;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size) - centre;
                float r = p.Length();
                float a = MathF.Atan2(p.Y, p.X);
                // Atan2 gives -π to π; the shift to 0 to 2π matches the spoke angles, which count
                // up from about zero.
                if (a < 0) a += MathF.Tau;
                float line = 0;
                // Spokes: thin lines from the centre to the edge.
                for (int i = 0; i < spokes; i++)
                {
                    var dir = new Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i]));
                    float along = Vector2.Dot(p, dir);
                    // Without this test the distance to an endless line would draw each spoke on
                    // the opposite side too.
                    if (along < 0) continue;
                    float d = MathF.Abs(p.X * dir.Y - p.Y * dir.X) * size;
                    // A spoke is solid up to 0.6 pixels from its axis and gone at 1.6. The second
                    // factor fades it out over the last twelfth of the image width before the
                    // edge.
                    line = MathF.Max(line, Math.Clamp(1.6f - d, 0, 1) * Math.Clamp((0.5f - along) * 12, 0, 1));
                }
                // Spiral: straight threads between neighbouring spokes that sag towards the centre.
                int s = 0;
                while (s < spokes - 1 && a > angles[(s + 1) % spokes]) s++;
                // The last gap closes on the first spoke, one full turn further, so that a1 stays
                // above a0.
                float a0 = angles[s], a1 = s + 1 < spokes ? angles[s + 1] : angles[0] + MathF.Tau;
                if (a < a0) { a += MathF.Tau; }
                float t = Math.Clamp((a - a0) / (a1 - a0), 0, 1);
                float sag = 1 - 0.12f * MathF.Sin(t * MathF.PI);
                // Radius of a straight thread relative to its ends: 1 at the spokes, and for an
                // even gap cos(π/14), about 0.975, halfway. With the sag of 0.88 there, a thread
                // dips to about 0.86 of its radius.
                float chord = MathF.Cos((a1 - a0) * 0.5f) / MathF.Cos(MathF.Abs(a - (a0 + a1) * 0.5f));
                float rr = r / (sag * chord);
                const float ringGap = 0.036f;
                float ring = rr / ringGap;
                float ringIndex = MathF.Round(ring);
                // Index 0 would be a blot at the centre. Ring 12 lies at 12 × 0.036 = 0.432,
                // inside the fade at the image edge.
                if (ringIndex >= 1 && ringIndex <= 12)
                {
                    float d = MathF.Abs(ring - ringIndex) * ringGap * size * sag;
                    // The hash takes the ring and the gap, so a thread has one strength along its
                    // whole length.
                    line = MathF.Max(line, Math.Clamp(1.4f - d, 0, 1) * (0.75f + 0.25f * Hash((int)ringIndex, s, 152)));
                }
                float haze = Math.Clamp(0.5f - r, 0, 0.5f) * 0.18f * Fbm(p.X + 0.5f, p.Y + 0.5f, 8, 3, 153);
                // The last factor is full up to r = 0.45 and zero from 0.5, which leaves the
                // corners clear and no cut line at the border.
                float alpha = Math.Clamp(line * 0.9f + haze, 0, 1) * Math.Clamp((0.5f - r) * 20, 0, 1);
                Put(img, y * size + x, new Vector4(0.95f, 0.95f, 0.97f, alpha));
            }
        });
        return img;
    }

    /// <summary>
    /// White throughout; only alpha varies, so the colour can come from whatever draws it.
    /// </summary>
    internal static PixelImage Dust()
    {
        const int size = 64;
        var img = new PixelImage(size, size) { HasAlpha = true, Tiles = false };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2;
            float puff = Math.Clamp(1 - r, 0, 1);
            // Squares the falloff and scales it by noise: halfway out, with noise at 0.5, alpha is
            // 0.25 × 0.9 = 0.225. The factor can pass 1 near the centre, hence the clamp below.
            puff *= puff * (0.6f + 0.6f * Fbm(u, v, 4, 3, 161));
            Put(img, y * size + x, new Vector4(1, 1, 1, Math.Clamp(puff, 0, 1)));
        }
        return img;
    }

    // Letters for graffiti tags as strokes in a unit box, y down.
    internal static readonly Dictionary<char, Vector2[][]> Letters = new()
    {
        ['W'] = new[] { P(0, 0, 0.22f, 1, 0.5f, 0.42f, 0.78f, 1, 1, 0) },
        ['O'] = new[] { Ellipse(0.5f, 0.5f, 0.5f, 0.5f, 20) },
        ['Z'] = new[] { P(0.02f, 0.02f, 0.98f, 0.02f, 0.02f, 0.98f, 0.98f, 0.98f) },
        ['A'] = new[] { P(0, 1, 0.5f, 0, 1, 1), P(0.24f, 0.64f, 0.76f, 0.64f) },
        ['P'] = new[] { P(0.05f, 1, 0.05f, 0, 0.68f, 0, 0.95f, 0.24f, 0.68f, 0.5f, 0.05f, 0.5f) },
        ['Y'] = new[] { P(0, 0, 0.5f, 0.5f, 1, 0), P(0.5f, 0.5f, 0.5f, 1) },
        ['!'] = new[] { P(0.5f, 0, 0.5f, 0.62f), P(0.5f, 0.95f, 0.5f, 0.96f) },
        ['B'] = new[] { P(0.05f, 1, 0.05f, 0, 0.66f, 0, 0.9f, 0.22f, 0.66f, 0.48f, 0.05f, 0.48f), P(0.05f, 0.48f, 0.72f, 0.48f, 0.97f, 0.74f, 0.72f, 1, 0.05f, 1) },
        ['M'] = new[] { P(0, 1, 0.05f, 0, 0.5f, 0.55f, 0.95f, 0, 1, 1) },
    };

    /// <summary>
    /// Reads x, y pairs; a leftover odd number is dropped by the integer division.
    /// </summary>
    internal static Vector2[] P(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>
    /// Returns n + 1 points, the last one back on the first, because strokes join only consecutive
    /// points and would otherwise leave a gap.
    /// </summary>
    internal static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int n)
    {
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// The same word, fill, rim and seed give the same tag. Characters without an entry in Letters,
    /// lower case included, draw nothing but still take up their slot.
    /// </summary>
    internal static PixelImage Graffiti(string word, Vector3 fill, Vector3 rim, int seed)
    {
        const int w = 512, h = 256;
        var img = new PixelImage(w, h) { HasAlpha = true, Tiles = false };
        // Lay the letters out slanted and jittered, as a hand would spray them.
        var strokes = new List<(Vector2 A, Vector2 B)>();
        // The word spans 0.11 to 0.89 of the width at any length: four letters get 0.195 each and
        // start at 0.11, 0.305, 0.5 and 0.695.
        float letterW = 0.78f / word.Length;
        float x0 = 0.11f;
        for (int i = 0; i < word.Length; i++)
        {
            if (!Letters.TryGetValue(word[i], out var lines)) continue;
            float tilt = (Hash(i, seed, 171) - 0.5f) * 0.35f;
            float bob = (Hash(i, seed, 172) - 0.5f) * 0.1f;
            var origin = new Vector2(x0 + i * letterW, 0.2f + bob);
            foreach (var line in lines)
            {
                for (int k = 0; k + 1 < line.Length; k++)
                    strokes.Add((Place(line[k]), Place(line[k + 1])));
            }

            // Turns a letter point about the middle of its unit box, then fits it to the slot.
            // Untilted, the top left corner lands 0.05 right of the origin and the bottom left one
            // 0.56 below it.
            Vector2 Place(Vector2 q)
            {
                var c = new Vector2(q.X - 0.5f, q.Y - 0.5f);
                var rot = new Vector2(c.X * MathF.Cos(tilt) - c.Y * MathF.Sin(tilt), c.X * MathF.Sin(tilt) + c.Y * MathF.Cos(tilt));
                // Slant to the right and keep the aspect of the 2:1 image.
                var l = new Vector2((rot.X + 0.5f) * letterW * 0.82f + (0.5f - rot.Y) * 0.05f, (rot.Y + 0.5f) * 0.56f);
                return origin + l;
            }
        }
        var drips = new List<(float X, float Top, float Len)>();
        for (int i = 0; i < 4; i++) drips.Add((0.15f + 0.7f * Hash(i, seed, 173), 0.7f, 0.08f + 0.14f * Hash(i, seed, 174)));

        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                // Work in a space where one unit is the image height, so strokes are round.
                var p = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                var q = new Vector2(p.X * 2, p.Y);
                float d = float.MaxValue;
                foreach (var (a, b) in strokes)
                    d = MathF.Min(d, Segment(q, new Vector2(a.X * 2, a.Y), new Vector2(b.X * 2, b.Y)));
                const float radius = 0.065f;
                float body = d - radius;
                foreach (var (dx, top, len) in drips)
                {
                    float dd = Segment(q, new Vector2(dx * 2, top), new Vector2(dx * 2, top + len)) - 0.012f;
                    if (body > 0.02f) continue;
                    body = MathF.Min(body, dd);
                }
                float aa = 1.5f / h;
                float fillA = Coverage(body, aa);
                float rimA = Coverage(body - 0.022f, aa);
                // Sampling up and to the left moves the shadow down and to the right. It is
                // measured from the strokes alone, without drips, and has an edge three times as
                // soft.
                float shadowA = Coverage(Distance(q + new Vector2(-0.018f, -0.02f), strokes) - radius - 0.022f, aa * 3);
                // The fill grows brighter towards the top of each stroke; a white sheen sits on it.
                float shade = 0.8f + 0.35f * Math.Clamp(1 - (body + radius) / radius, 0, 1);
                // Shade follows the depth within the stroke: 1.15 on its centre line, where body
                // is -radius, and 0.8 at its edge.
                var col = fill * shade;
                float sheen = Coverage(MathF.Abs(body + radius * 0.45f) - 0.008f, aa) * (p.Y < 0.5f ? 0.5f : 0.15f);
                col = Vector3.Lerp(col, Vector3.One, sheen);
                var c = new Vector4(0, 0, 0, 0);
                c = Over(c, new Vector4(0.08f, 0.05f, 0.1f, 0.55f * shadowA));
                c = Over(c, new Vector4(rim, rimA));
                c = Over(c, new Vector4(col, fillA));
                // Overspray: a speckled halo around the tag.
                float halo = Math.Clamp(1 - (d - radius) / 0.07f, 0, 1) * (Hash(x, y, 175 + seed) > 0.72f ? 0.5f : 0);
                // The arguments are the other way round from the calls above, which puts the
                // speckles beneath the tag, so they show only where the tag is not opaque.
                c = Over(new Vector4(fill, halo * 0.6f), c);
                Put(img, y * w + x, c);
            }
        });
        return img;
    }

    /// <summary>
    /// Expects q with x already doubled and doubles the strokes' x itself. An empty list gives
    /// float.MaxValue, which reads as far outside.
    /// </summary>
    internal static float Distance(Vector2 q, List<(Vector2 A, Vector2 B)> strokes)
    {
        float d = float.MaxValue;
        foreach (var (a, b) in strokes) d = MathF.Min(d, Segment(q, new Vector2(a.X * 2, a.Y), new Vector2(b.X * 2, b.Y)));
        return d;
    }
}
