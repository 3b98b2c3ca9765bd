/*
 * Turns a texture name into finished pixels by evaluating a formula at the centre of each pixel.
 * Generate picks a recipe: materials pass a shading function to Material, decals fill their own
 * image, and icons paint signed-distance shapes on an IconCanvas that Icon converts to bytes.
 * Randomness comes from Hash, a pure function of integers and a seed, which Noise and Fbm build
 * into wrapping patterns. Rows are often computed in parallel, so shading functions may only read
 * what they capture, and each row writes its own pixels. Shapes use unit coordinates with y down,
 * and later fills cover earlier ones, so the order of fills matters.
 */
using System.Numerics;

namespace Bottlebrush.Engine.Window;

/// <summary>An RGBA image in memory, rows from the top, 8 bits a channel, straight alpha.</summary>
public sealed class PixelImage
{
    /// <summary>
    /// A new image is all zero bytes, so transparent black until Put writes to it. HasAlpha stays
    /// false unless the maker sets it; nothing derives it from the pixels.
    /// </summary>
    public PixelImage(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Pixel (x, y) starts at byte (y * Width + x) * 4, in the order red, green, blue, alpha.
    /// Callers get the array itself, so writing to it changes the image.
    /// </summary>
    public byte[] Rgba { get; }
    /// <summary>Some pixel is not fully opaque: meshes with it draw in the transparent pass.</summary>
    public bool HasAlpha { get; set; }
    /// <summary>Icons and decals clamp at their edges; materials tile.</summary>
    public bool Tiles { get; set; } = true;
}

/// <summary>
/// The textures the game draws without any file: room materials, decals and UI icons, made
/// from seeded noise and distance shapes, so every run (and the benchmark peer) gets the same
/// pixels. Generated once at start.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>Every name that <see cref="Generate"/> knows, materials first, then decals, then icons.</summary>
    public static readonly string[] Names =
    {
        "white", "wood_floor", "wood", "painted_wall", "paint", "wallpaper", "ceiling", "tiles", "brick", "carpet", "fabric", "metal", "concrete",
        "cobweb", "graffiti_1", "graffiti_2", "graffiti_3", "graffiti_4", "graffiti_5", "dust",
        "icon_spray_bottle", "icon_lost_bottle", "icon_infinity", "icon_pause", "icon_hand", "icon_check", "icon_lock", "icon_coin",
        "icon_brush", "icon_feather_duster", "icon_scrub_brush", "icon_litter_picker", "icon_pressure_sprayer",
        "icon_arrow_left", "icon_arrow_right", "joystick_base", "joystick_knob", "dot",
    };

    /// <summary>
    /// Exact, case-sensitive search of Names, without generating anything. A new texture needs both
    /// an entry in Names and an arm in Generate, or the two answers disagree.
    /// </summary>
    public static bool Knows(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>The image for a procedural name, or null if the name is not one of <see cref="Names"/>.</summary>
    public static PixelImage? Generate(string name) => name switch
    {
        "white" => Solid(4, new Vector4(1, 1, 1, 1)),
        "wood_floor" => WoodFloor(),
        "wood" => Wood(),
        "painted_wall" or "paint" => PaintedWall(),
        "wallpaper" => Wallpaper(),
        "ceiling" => Ceiling(),
        "tiles" => Tiles(),
        "brick" => Brick(),
        "carpet" => Carpet(),
        "fabric" => Fabric(),
        "metal" => Metal(),
        "concrete" => Concrete(),
        "cobweb" => Cobweb(),
        "graffiti_1" => Graffiti("WOW", new Vector3(1f, 0.25f, 0.65f), new Vector3(1f, 0.92f, 0.2f), 1),
        "graffiti_2" => Graffiti("ZAP", new Vector3(0.45f, 0.95f, 0.2f), new Vector3(0.55f, 0.2f, 0.85f), 2),
        "graffiti_3" => Graffiti("BAM", new Vector3(1f, 0.55f, 0.1f), new Vector3(0.15f, 0.45f, 1f), 3),
        "graffiti_4" => Graffiti("YO!", new Vector3(0.2f, 0.9f, 1f), new Vector3(1f, 0.2f, 0.8f), 4),
        "graffiti_5" => Graffiti("POW", new Vector3(1f, 0.2f, 0.15f), new Vector3(1f, 0.85f, 0.1f), 5),
        "dust" => Dust(),
        "icon_spray_bottle" => Icon(c => Bottle(c, lost: false)),
        "icon_lost_bottle" => Icon(c => Bottle(c, lost: true)),
        "icon_infinity" => Icon(Infinity),
        "icon_pause" => Icon(Pause),
        "icon_hand" => Icon(Hand),
        "icon_check" => Icon(Check),
        "icon_lock" => Icon(Lock),
        "icon_coin" => Icon(Coin),
        "icon_brush" => Icon(BrushIcon),
        "icon_feather_duster" => Icon(FeatherDuster),
        "icon_scrub_brush" => Icon(ScrubBrush),
        "icon_litter_picker" => Icon(LitterPicker),
        "icon_pressure_sprayer" => Icon(PressureSprayer),
        "icon_arrow_left" => Icon(c => Arrow(c, left: true)),
        "icon_arrow_right" => Icon(c => Arrow(c, left: false)),
        "joystick_base" => Icon(JoystickBase),
        "joystick_knob" => Icon(JoystickKnob),
        "dot" => Icon(Dot, 64),
        _ => null,
    };

    // ---------------------------------------------------------------- noise

    private static float Hash(int x, int y, int seed)
    {
        // Overflow is part of the mixing: x = 6 already takes the first product past the int
        // range. The block keeps it wrapping even if the project is built with overflow checks.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            // h is unsigned so that the right shifts bring in zeros; these steps spread high bits
            // into the low ones that are kept.
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the largest result is
            // 16777215/16777216. The range is 0 up to but never reaching 1.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>
    /// Eases t with zero slope at 0 and 1, so neighbouring noise cells join without a crease. For
    /// example 0.25 becomes 0.15625, while 0, 0.5 and 1 stay put.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise on a lattice of <paramref name="px"/> by <paramref name="py"/> cells that wraps, so the texture tiles.</summary>
    private static float Noise(float u, float v, int px, int py, int seed)
    {
        // Scales the position to lattice cells; the whole part picks the cell and the eased
        // fraction becomes the blend weight between its four corners.
        float x = u * px, y = v * py;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        // Wrapping the corner indices makes opposite edges match. With px = 4 and u = 0.9, x is
        // 3.6, so the corners are column 3 and column 4, which wraps to column 0, the one used at
        // u = 0.
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        // Bilinear blend, multiplied out. With both weights 0 it gives a, and with both 1 the
        // terms cancel down to d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// The second modulo is for negative indices, since % keeps the sign: -1 with period 4 gives
    /// -1, then 3. The period must not be zero.
    /// </summary>
    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static float Noise(float u, float v, int period, int seed) => Noise(u, v, period, period, seed);

    /// <summary>
    /// Sums octaves of noise, each with twice the cells and half the weight of the one before.
    /// Periods stay whole when doubled, so the sum still wraps. At least one octave is needed, or
    /// the final division is 0/0.
    /// </summary>
    private static float Fbm(float u, float v, int px, int py, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // A seed of its own for each octave keeps lattice points that coincide, such as (0,
            // 0), from repeating the same value at every scale.
            sum += Noise(u, v, px << i, py << i, seed + i * 17) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        // Dividing by the total weight, 0.9375 for four octaves, brings the result back to the 0
        // to 1 range whatever the octave count.
        return sum / norm;
    }

    /// <summary>
    /// The number of integers selects the overload: Fbm(u, v, 4, 5, 61) means period 4, five
    /// octaves, seed 61, while six arguments give separate periods for u and v first.
    /// </summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed) => Fbm(u, v, period, period, octaves, seed);

    // ---------------------------------------------------------------- materials

    private static PixelImage Solid(int size, Vector4 c)
    {
        var img = new PixelImage(size, size);
        for (int i = 0; i < size * size; i++) Put(img, i, c);
        return img;
    }

    /// <summary>
    /// Builds an opaque, tiling square by calling shade once per pixel. To tile without a seam,
    /// shade must use noise with whole periods and patterns that repeat a whole number of times
    /// across 0 to 1.
    /// </summary>
    private static PixelImage Material(int size, Func<float, float, Vector3> shade)
    {
        var img = new PixelImage(size, size);
        // Rows run on several threads without a lock because row y writes only its own pixels.
        // shade is therefore called concurrently and must not change shared state.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1, so a cell
                // index such as (int)(v * 6) cannot reach 6.
                var c = shade((x + 0.5f) / size, (y + 0.5f) / size);
                Put(img, y * size + x, new Vector4(c, 1));
            }
        });
        return img;
    }

    /// <summary>
    /// index counts pixels, not bytes: y * width + x. Channels outside 0 to 1 are clamped by
    /// ToByte.
    /// </summary>
    private static void Put(PixelImage img, int index, Vector4 c)
    {
        int o = index * 4;
        img.Rgba[o] = ToByte(c.X);
        img.Rgba[o + 1] = ToByte(c.Y);
        img.Rgba[o + 2] = ToByte(c.Z);
        img.Rgba[o + 3] = ToByte(c.W);
    }

    /// <summary>
    /// The clamp comes before the cast because shades can pass 1. A graffiti fill of 1.15 rounds to
    /// 293, which an unchecked byte cast would turn into 37 instead of 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static Vector3 Rgb(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// Six rows of planks, each row holding two boards half a texture long. The 512 in the formulas
    /// below is the image size and turns distances into pixels, so it must change together with the
    /// size given here.
    /// </summary>
    private static PixelImage WoodFloor() => Material(512, (u, v) =>
    {
        // Four planks across the texture; each row of planks is cut at its own place.
        const int planks = 6;
        // The whole part of pv is the plank row, 0 to 5, and the rest is the position across that
        // plank. v = 0.75 gives 4.5: row 4, halfway across.
        float pv = v * planks;
        int row = (int)pv;
        float inRow = pv - row;
        float cut = Hash(row, 7, 3);
        // Shifts the row by its own random amount and wraps it, so boards that leave on the right
        // continue on the left: u = 0.8 with cut = 0.4 gives 0.2.
        float along = (u + cut) % 1f;
        int board = along < 0.5f ? 0 : 1;
        float tone = Hash(row, board, 11);
        var baseColour = Vector3.Lerp(Rgb(0.62f, 0.40f, 0.22f), Rgb(0.78f, 0.54f, 0.32f), tone);
        // Three noise cells span the whole row lengthwise, and about three span one plank's width,
        // which stretches the grain along the wood. It wraps along the row only; across rows the
        // seed changes, and the dark seam covers the break.
        float grain = Fbm(along, inRow * 0.3f, 3, 10, 4, 21 + row);
        // Rings are a sine across the plank, bent by the grain. tone shifts the phase, so two
        // boards in the same row don't continue each other's lines.
        float rings = 0.5f + 0.5f * MathF.Sin((inRow * 5f + grain * 3.5f + tone * 10f) * MathF.PI);
        float streak = Fbm(along, inRow * 0.25f, 3, 96, 3, 5 + row);
        var c = baseColour * (0.88f + 0.12f * rings * rings) * (0.86f + 0.26f * streak);
        // Dark seams between planks and at board ends.
        float seam = MathF.Min(inRow, 1 - inRow) * 512f / planks;
        // Pixels to the nearest board end, which lies at along = 0, 0.5 or 1. seam is the same
        // measure for the long edges, a plank being about 85 pixels wide.
        float end = MathF.Min(MathF.Abs(along - 0.5f), MathF.Min(along, 1 - along)) * 512;
        // The nearer gap wins, so a corner where a seam meets a board end isn't darkened twice.
        float dark = MathF.Min(Math.Clamp(seam / 2.2f, 0, 1), Math.Clamp(end / 2f, 0, 1));
        c *= 0.45f + 0.55f * dark;
        // A soft bevel highlight along the top edge of each plank.
        if (inRow * 512f / planks < 3) c *= 1.06f;
        return c;
    });

    private static PixelImage Wood() => Material(256, (u, v) =>
    {
        float g = Fbm(u, v, 4, 2, 4, 41);
        // u * 14 times pi makes seven full turns, so the rings meet at the left and right edges.
        // An odd factor would leave a half turn and a visible seam.
        float rings = 0.5f + 0.5f * MathF.Sin((u * 14f + g * 5f) * MathF.PI);
        var c = Vector3.Lerp(Rgb(0.50f, 0.30f, 0.16f), Rgb(0.70f, 0.47f, 0.27f), rings * 0.7f + g * 0.3f);
        return c * (0.92f + 0.12f * Fbm(u, v, 32, 2, 43));
    });

    private static PixelImage PaintedWall() => Material(256, (u, v) =>
    {
        // Near white so the wall's material colour is its paint; the roller leaves a faint mottle.
        float n = Fbm(u, v, 4, 5, 61);
        // 256 matches the image size, so each hash cell is one pixel, and about 1.5% of the pixels
        // turn slightly darker.
        float speck = Hash((int)(u * 256), (int)(v * 256), 62) > 0.985f ? -0.05f : 0f;
        float k = 0.9f + 0.1f * n + speck;
        return Rgb(k, k * 0.985f, k * 0.96f);
    });

    private static PixelImage Wallpaper() => Material(256, (u, v) =>
    {
        // Distance from the middle of one of eight columns: 0 in the middle, 0.5 at its borders.
        // Below 0.18 is the light stripe, so it takes 36% of the column.
        float stripe = MathF.Abs(((u * 8) % 1f) - 0.5f);
        var c = stripe < 0.18f ? Rgb(0.93f, 0.86f, 0.74f) : Rgb(0.86f, 0.74f, 0.6f);
        // Small diamonds down the light stripes.
        float cx = (MathF.Floor(u * 8) + 0.5f) / 8, cy = (MathF.Floor(v * 8) + 0.5f) / 8;
        // Sum of the horizontal and vertical offsets from the cell centre, measured in cells; a
        // constant sum traces a diamond. The limit of 0.16 keeps it inside the stripe's half width
        // of 0.18.
        float d = MathF.Abs(u - cx) * 8 + MathF.Abs(v - cy) * 8;
        if (stripe < 0.18f && d < 0.16f) c = Rgb(0.78f, 0.45f, 0.38f);
        return c * (0.94f + 0.08f * Fbm(u, v, 8, 3, 71));
    });

    private static PixelImage Ceiling() => Material(128, (u, v) =>
    {
        // The noise moves the shade only between 0.93 and 1, leaving the colour to whatever tints
        // the texture.
        float k = 0.93f + 0.07f * Fbm(u, v, 8, 4, 81);
        return Rgb(k, k, k * 0.98f);
    });

    private static PixelImage Tiles() => Material(256, (u, v) =>
    {
        const int n = 4;
        float tu = u * n, tv = v * n;
        int ix = (int)tu, iy = (int)tv;
        float fx = tu - ix, fy = tv - iy;
        // Pixels to the nearest side of this tile; a tile is 256 / 4 = 64 pixels wide.
        float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * 256 / n;
        float tone = 0.93f + 0.06f * Hash(ix, iy, 91);
        var tile = Rgb(tone, tone, tone * 0.99f) * (0.96f + 0.05f * Fbm(u, v, 16, 3, 92));
        // Glaze: a soft rim darkening near the grout and a light sheen in the middle.
        tile *= 0.94f + 0.06f * Math.Clamp(edge / 6f, 0, 1);
        var grout = Rgb(0.62f, 0.6f, 0.57f) * (0.9f + 0.15f * Fbm(u, v, 64, 2, 93));
        // Pure grout up to 1.5 pixels from the side, pure tile from 2.7, and a blend between: edge
        // = 2.1 gives 0.5. Both neighbours add their share, so the grout line is about 3 pixels
        // wide plus its soft borders.
        float t = Math.Clamp((edge - 1.5f) / 1.2f, 0, 1);
        return Vector3.Lerp(grout, tile, t);
    });

    private static PixelImage Brick() => Material(256, (u, v) =>
    {
        const int rows = 8;
        float rv = v * rows;
        int row = (int)rv;
        float fy = rv - row;
        // Odd rows move by half a brick. The row count must stay even, so that the shifted last
        // row meets an unshifted first row when the texture repeats.
        float shift = row % 2 == 0 ? 0 : 0.5f;
        // The wrap gives both halves of a brick cut by the image edge the same column. In an odd
        // row u = 0.95 gives 4.3, then 0.3: column 0, as at u = 0.
        float bu = (u * 4 + shift) % 4f;
        int col = (int)bu;
        float fx = bu - col;
        // A brick is 64 by 32 pixels. Measuring both directions in pixels makes upright and level
        // joints equally thick despite the brick's shape.
        float ex = MathF.Min(fx, 1 - fx) * 64, ey = MathF.Min(fy, 1 - fy) * 32;
        float edge = MathF.Min(ex, ey);
        float tone = Hash(col + row * 7, row, 101);
        var brick = Vector3.Lerp(Rgb(0.62f, 0.26f, 0.18f), Rgb(0.78f, 0.40f, 0.28f), tone);
        brick *= 0.82f + 0.25f * Fbm(u, v, 16, 4, 102);
        var mortar = Rgb(0.78f, 0.74f, 0.68f) * (0.85f + 0.2f * Fbm(u, v, 64, 2, 103));
        // Mortar up to 1.6 pixels from the brick's side, full brick from 3 pixels on.
        float t = Math.Clamp((edge - 1.6f) / 1.4f, 0, 1);
        return Vector3.Lerp(mortar, brick * (0.9f + 0.1f * Math.Clamp(edge / 6, 0, 1)), t);
    });

    private static PixelImage Carpet() => Material(256, (u, v) =>
    {
        float fibre = Hash((int)(u * 256), (int)(v * 256), 111);
        float soft = Fbm(u, v, 16, 3, 112);
        // A quiet diamond lattice in a warm rose.
        float du = MathF.Abs(((u * 6) % 1f) - 0.5f), dv = MathF.Abs(((v * 6) % 1f) - 0.5f);
        // du and dv are distances from the cell's middle, so du + dv = 0.5 is a diamond touching
        // the middle of all four cell sides. Neighbouring diamonds meet there and form the
        // lattice; 0.06 is the half width of its lines.
        float diamond = MathF.Abs(du + dv - 0.5f) < 0.06f ? 1f : 0f;
        var c = Vector3.Lerp(Rgb(0.66f, 0.30f, 0.30f), Rgb(0.86f, 0.66f, 0.52f), diamond * 0.7f);
        return c * (0.8f + 0.15f * soft + 0.1f * fibre);
    });

    private static PixelImage Fabric() => Material(256, (u, v) =>
    {
        // Over-under weave: threads alternate which way is on top.
        int ix = (int)(u * 64), iy = (int)(v * 64);
        float fx = u * 64 - ix, fy = v * 64 - iy;
        // A checkerboard by parity. With 64 threads, an even number, the alternation also carries
        // on across the texture's edges.
        bool warpOnTop = ((ix + iy) & 1) == 0;
        // The sine is brightest along the middle of the top thread and falls to its sides, which
        // makes the thread look round. A thread is only 4 pixels wide.
        float thread = warpOnTop ? MathF.Sin(fx * MathF.PI) : MathF.Sin(fy * MathF.PI);
        var c = warpOnTop ? Rgb(0.55f, 0.66f, 0.80f) : Rgb(0.48f, 0.58f, 0.74f);
        return c * (0.72f + 0.3f * thread) * (0.92f + 0.12f * Fbm(u, v, 8, 3, 121));
    });

    private static PixelImage Metal() => Material(256, (u, v) =>
    {
        // Cells far wider than tall give level streaks: 128 by 2 pixels in the first layer, 64 by
        // 1 in the second.
        float brushed = Noise(u, v, 2, 128, 131) * 0.6f + Noise(u, v, 4, 256, 132) * 0.4f;
        float broad = Fbm(u, v, 4, 3, 133);
        float k = 0.62f + 0.18f * brushed + 0.1f * broad;
        return Rgb(k * 0.97f, k, k * 1.03f);
    });

    private static PixelImage Concrete() => Material(256, (u, v) =>
    {
        float n = Fbm(u, v, 8, 5, 141);
        // About one pixel in a hundred becomes a pit, darker by 0.12.
        float pit = Hash((int)(u * 256), (int)(v * 256), 142) > 0.99f ? -0.12f : 0;
        float k = 0.55f + 0.2f * n + pit;
        return Rgb(k, k * 0.98f, k * 0.95f);
    });

    // ---------------------------------------------------------------- decals

    private static PixelImage Cobweb()
    {
        const int size = 256;
        var img = new PixelImage(size, size) { HasAlpha = true, Tiles = false };
        var centre = new Vector2(0.5f, 0.5f);
        const int spokes = 14;
        var angles = new float[spokes];
        // The jitter is at most 0.175 of the spacing either way, so the angles stay in rising
        // order. The sector search below depends on that.
        for (int i = 0; i < spokes; i++) angles[i] = (i + 0.35f * (Hash(i, 1, 151) - 0.5f)) * MathF.Tau / spokes;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size) - centre;
                float r = p.Length();
                float a = MathF.Atan2(p.Y, p.X);
                // Atan2 answers from -pi to pi; this moves the angle to the 0 to tau range in
                // which the spokes are laid out.
                if (a < 0) a += MathF.Tau;
                float line = 0;
                // Spokes: thin lines from the centre to the edge.
                for (int i = 0; i < spokes; i++)
                {
                    var dir = new Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i]));
                    float along = Vector2.Dot(p, dir);
                    // Pixels behind the centre are skipped, otherwise each spoke would also be
                    // drawn on the opposite side.
                    if (along < 0) continue;
                    // dir has length 1, so the cross product is the distance from the spoke's
                    // line, here turned into pixels.
                    float d = MathF.Abs(p.X * dir.Y - p.Y * dir.X) * size;
                    // The thread is solid to 0.6 pixels and gone at 1.6; the second factor fades
                    // it out over the last twelfth before radius 0.5. Taking the maximum keeps
                    // crossings from getting brighter.
                    line = MathF.Max(line, Math.Clamp(1.6f - d, 0, 1) * Math.Clamp((0.5f - along) * 12, 0, 1));
                }
                // Spiral: straight threads between neighbouring spokes that sag towards the centre.
                int s = 0;
                while (s < spokes - 1 && a > angles[(s + 1) % spokes]) s++;
                // a0 and a1 are the spokes on either side. After the last spoke the next is the
                // first one, a full turn further, so that a1 - a0 stays positive.
                float a0 = angles[s], a1 = s + 1 < spokes ? angles[s + 1] : angles[0] + MathF.Tau;
                if (a < a0) { a += MathF.Tau; }
                float t = Math.Clamp((a - a0) / (a1 - a0), 0, 1);
                float sag = 1 - 0.12f * MathF.Sin(t * MathF.PI);
                // Where a straight thread lies between two spokes, relative to its radius at the
                // spokes. It is 1 at either spoke and cos of half the gap midway, about 0.975 for
                // 14 even spokes.
                float chord = MathF.Cos((a1 - a0) * 0.5f) / MathF.Cos(MathF.Abs(a - (a0 + a1) * 0.5f));
                // Undoing sag and chord turns the bent threads into circles, so the nearest one is
                // found by rounding rr / ringGap.
                float rr = r / (sag * chord);
                const float ringGap = 0.036f;
                float ring = rr / ringGap;
                float ringIndex = MathF.Round(ring);
                // Ring 0 would be a blot at the centre. Ring 12 lies at 0.432, before the border
                // fade begins at 0.45.
                if (ringIndex >= 1 && ringIndex <= 12)
                {
                    // Back from ring units to image pixels, so threads have about the same
                    // thickness on each ring.
                    float d = MathF.Abs(ring - ringIndex) * ringGap * size * sag;
                    // The hash depends on the ring and the sector, so a thread keeps one strength
                    // from spoke to spoke.
                    line = MathF.Max(line, Math.Clamp(1.4f - d, 0, 1) * (0.75f + 0.25f * Hash((int)ringIndex, s, 152)));
                }
                float haze = Math.Clamp(0.5f - r, 0, 0.5f) * 0.18f * Fbm(p.X + 0.5f, p.Y + 0.5f, 8, 3, 153);
                // The last factor reaches zero at radius 0.5, which leaves the corners transparent
                // and shows no square border.
                float alpha = Math.Clamp(line * 0.9f + haze, 0, 1) * Math.Clamp((0.5f - r) * 20, 0, 1);
                Put(img, y * size + x, new Vector4(0.95f, 0.95f, 0.97f, alpha));
            }
        });
        return img;
    }

    private static PixelImage Dust()
    {
        const int size = 64;
        var img = new PixelImage(size, size) { HasAlpha = true, Tiles = false };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            // Doubled, so r is 1 at the middle of each side; the corners lie beyond 1 and come out
            // fully transparent.
            float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2;
            float puff = Math.Clamp(1 - r, 0, 1);
            // Squares the falloff and scales it by noise: halfway out, 0.5 becomes 0.25 times 0.6
            // to 1.2. Near the centre this can pass 1, hence the clamp below.
            puff *= puff * (0.6f + 0.6f * Fbm(u, v, 4, 3, 161));
            Put(img, y * size + x, new Vector4(1, 1, 1, Math.Clamp(puff, 0, 1)));
        }
        return img;
    }

    // Letters for graffiti tags as strokes in a unit box, y down.
    private static readonly Dictionary<char, Vector2[][]> Letters = new()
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
    /// Reads the numbers as x, y pairs, so six numbers make three points. An odd last number would
    /// be dropped.
    /// </summary>
    private static Vector2[] P(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>
    /// Returns n + 1 points, the last repeating the first, so that drawing the segments between
    /// neighbours closes the curve.
    /// </summary>
    private static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int n)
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
    /// Turns the word into line segments, then colours each pixel by its distance to the nearest
    /// one. Segments are stored as fractions of the image, and x is doubled wherever distances are
    /// taken. seed fixes the tilt, height, drips and speckles, so a tag looks the same on each run.
    /// </summary>
    private static PixelImage Graffiti(string word, Vector3 fill, Vector3 rim, int seed)
    {
        const int w = 512, h = 256;
        var img = new PixelImage(w, h) { HasAlpha = true, Tiles = false };
        // Lay the letters out slanted and jittered, as a hand would spray them.
        var strokes = new List<(Vector2 A, Vector2 B)>();
        // The word takes the middle 78% of the width, starting at 0.11; three letters get 0.26
        // each.
        float letterW = 0.78f / word.Length;
        float x0 = 0.11f;
        for (int i = 0; i < word.Length; i++)
        {
            // A character without strokes is skipped, but its slot stays empty because positions
            // come from i.
            if (!Letters.TryGetValue(word[i], out var lines)) continue;
            // Up to 0.175 radians, about 10 degrees, to either side.
            float tilt = (Hash(i, seed, 171) - 0.5f) * 0.35f;
            float bob = (Hash(i, seed, 172) - 0.5f) * 0.1f;
            var origin = new Vector2(x0 + i * letterW, 0.2f + bob);
            foreach (var line in lines)
            {
                for (int k = 0; k + 1 < line.Length; k++)
                    strokes.Add((Place(line[k]), Place(line[k + 1])));
            }

            Vector2 Place(Vector2 q)
            {
                var c = new Vector2(q.X - 0.5f, q.Y - 0.5f);
                // Turns the point around the middle of the letter's unit box, before scaling to
                // the image.
                var rot = new Vector2(c.X * MathF.Cos(tilt) - c.Y * MathF.Sin(tilt), c.X * MathF.Sin(tilt) + c.Y * MathF.Cos(tilt));
                // Slant to the right and keep the aspect of the 2:1 image.
                var l = new Vector2((rot.X + 0.5f) * letterW * 0.82f + (0.5f - rot.Y) * 0.05f, (rot.Y + 0.5f) * 0.56f);
                return origin + l;
            }
        }
        var drips = new List<(float X, float Top, float Len)>();
        // Each drip starts at 0.7 of the height and is 0.08 to 0.22 long, so it ends by 0.92,
        // inside the image.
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
                // Negative inside the paint: a stroke reaches 0.065 image heights, about 17
                // pixels, from its centre line.
                float body = d - radius;
                foreach (var (dx, top, len) in drips)
                {
                    float dd = Segment(q, new Vector2(dx * 2, top), new Vector2(dx * 2, top + len)) - 0.012f;
                    if (body > 0.02f) continue;
                    body = MathF.Min(body, dd);
                }
                float aa = 1.5f / h;
                float fillA = Coverage(body, aa);
                // Subtracting 0.022 grows the same shape by about 5.6 pixels; the fill painted
                // over it leaves that much as the rim.
                float rimA = Coverage(body - 0.022f, aa);
                // Sampling up and to the left moves the shadow down and to the right. The tripled
                // edge width makes it softer than the letter.
                float shadowA = Coverage(Distance(q + new Vector2(-0.018f, -0.02f), strokes) - radius - 0.022f, aa * 3);
                // The fill grows brighter towards the top of each stroke; a white sheen sits on it.
                float shade = 0.8f + 0.35f * Math.Clamp(1 - (body + radius) / radius, 0, 1);
                var col = fill * shade;
                // A thin band a little inside the paint's edge, 0.45 of the radius deep, and
                // weaker in the lower half of the image.
                float sheen = Coverage(MathF.Abs(body + radius * 0.45f) - 0.008f, aa) * (p.Y < 0.5f ? 0.5f : 0.15f);
                col = Vector3.Lerp(col, Vector3.One, sheen);
                var c = new Vector4(0, 0, 0, 0);
                // Painted from back to front: shadow, rim, then fill. Another order would hide the
                // fill or its outline.
                c = Over(c, new Vector4(0.08f, 0.05f, 0.1f, 0.55f * shadowA));
                c = Over(c, new Vector4(rim, rimA));
                c = Over(c, new Vector4(col, fillA));
                // Overspray: a speckled halo around the tag.
                float halo = Math.Clamp(1 - (d - radius) / 0.07f, 0, 1) * (Hash(x, y, 175 + seed) > 0.72f ? 0.5f : 0);
                // The arguments are swapped on purpose: the halo is the lower layer, so it shows
                // only where the tag isn't opaque.
                c = Over(new Vector4(fill, halo * 0.6f), c);
                Put(img, y * w + x, c);
            }
        });
        return img;
    }

    /// <summary>
    /// q must already have x doubled; the strokes are doubled here. An empty list gives
    /// float.MaxValue, which Coverage turns into 0.
    /// </summary>
    private static float Distance(Vector2 q, List<(Vector2 A, Vector2 B)> strokes)
    {
        float d = float.MaxValue;
        foreach (var (a, b) in strokes) d = MathF.Min(d, Segment(q, new Vector2(a.X * 2, a.Y), new Vector2(b.X * 2, b.Y)));
        return d;
    }

    // ---------------------------------------------------------------- icons

    /// <summary>Paints shapes given by signed distances into a square image, each over the last.</summary>
    private sealed class IconCanvas
    {
        /// <summary>
        /// Straight-alpha floats, starting fully transparent. Layers are blended here and rounded
        /// to bytes once, in Icon, so rounding errors don't add up.
        /// </summary>
        private readonly Vector4[] _px;
        public IconCanvas(int size)
        {
            Size = size;
            _px = new Vector4[size * size];
        }

        public int Size { get; }
        public Vector4[] Pixels => _px;

        /// <summary>Fills where <paramref name="sdf"/> is below zero with the colour <paramref name="colour"/> gives.</summary>
        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> colour, float soften = 1f)
        {
            // The soft edge is 1.2 pixels wide in unit coordinates; soften multiplies it for
            // blurred shapes.
            float aa = 1.2f * soften / Size;
            // sdf and colour run on several threads at once, so they may only read captured
            // values. The loop finishes before Fill returns, which keeps the layers in order.
            Parallel.For(0, Size, y =>
            {
                for (int x = 0; x < Size; x++)
                {
                    var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                    float cov = Coverage(sdf(p), aa);
                    if (cov <= 0) continue;
                    var c = colour(p);
                    // An edge pixel gets a share of the colour's alpha, not a darker colour, so it
                    // blends with whatever lies below.
                    c.W *= cov;
                    _px[y * Size + x] = Over(_px[y * Size + x], c);
                }
            });
        }

        public void Fill(Func<Vector2, float> sdf, Vector4 colour, float soften = 1f) => Fill(sdf, _ => colour, soften);

        /// <summary>A shape with a dark outline of <paramref name="width"/> around it.</summary>
        public void Outlined(Func<Vector2, float> sdf, Func<Vector2, Vector4> colour, Vector4 outline, float width = 0.028f)
        {
            // The outline is the whole shape grown by width, not a ring, so it lies beneath the
            // fill too and shows through a translucent colour.
            Fill(p => sdf(p) - width, outline);
            Fill(sdf, colour);
        }

        public void Outlined(Func<Vector2, float> sdf, Vector4 colour, Vector4 outline, float width = 0.028f) =>
            Outlined(sdf, _ => colour, outline, width);
    }

    /// <summary>
    /// Shapes are in unit coordinates, so size changes only the resolution. Each icon is marked as
    /// having alpha and as not tiling, whatever was painted.
    /// </summary>
    private static PixelImage Icon(Action<IconCanvas> paint, int size = 256)
    {
        var canvas = new IconCanvas(size);
        paint(canvas);
        var img = new PixelImage(size, size) { HasAlpha = true, Tiles = false };
        for (int i = 0; i < canvas.Pixels.Length; i++) Put(img, i, canvas.Pixels[i]);
        return img;
    }

    /// <summary>
    /// Turns a signed distance into a share of the pixel: 1 at aa / 2 inside, 0.5 on the edge, 0 at
    /// aa / 2 outside. aa must be above zero.
    /// </summary>
    private static float Coverage(float d, float aa) => Math.Clamp(0.5f - d / aa, 0, 1);

    /// <summary>Straight-alpha "over": <paramref name="top"/> painted on <paramref name="under"/>.</summary>
    private static Vector4 Over(Vector4 under, Vector4 top)
    {
        // What the top leaves uncovered is filled by the layer below: 0.5 over 0.5 gives 0.75.
        float a = top.W + under.W * (1 - top.W);
        // Two transparent layers have no colour, and dividing by their alpha would divide by zero.
        if (a <= 1e-6f) return Vector4.Zero;
        // Colours are weighted by alpha for the blend, then divided by the joint alpha to make
        // them straight again.
        var rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - top.W)) / a;
        return new Vector4(rgb, a);
    }

    /// <summary>
    /// Like the other shapes, negative inside, zero on the edge and positive outside. That lets
    /// callers combine them: the minimum joins two shapes, the maximum keeps their overlap,
    /// subtracting a number grows a shape, and the absolute value minus a number leaves a band
    /// along its edge.
    /// </summary>
    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// half is the full half size with the rounding included, so r must not exceed its smaller
    /// side.
    /// </summary>
    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        // The first term measures outside the inner box, the second inside. At the centre of a box
        // with half (0.2, 0.26) and r = 0.09, q is (-0.11, -0.17), giving -0.11 - 0.09 = -0.2, the
        // distance to the nearest side.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // h is how far along the segment the nearest point lies, clamped to its ends. The tiny
        // minimum covers a == b, where the result is the distance to that point.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length();
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r) => Segment(p, a, b) - r;

    /// <summary>
    /// Joins the segments by their minimum, which rounds the corners and ends. With fewer than two
    /// points nothing is drawn.
    /// </summary>
    private static float Polyline(Vector2 p, Vector2[] pts, float r)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d - r;
    }

    /// <summary>Exact distance to a polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        // d holds the squared distance until the end, so a single square root is enough.
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1;
        // j trails i by one and starts at the last vertex, which includes the closing edge.
        // Neighbouring vertices must differ, or the projection divides zero by zero.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Flips the sign for each edge crossed by a level ray from p; an odd count means
            // inside. Using >= on one end and < on the other counts a shared vertex once. Either
            // winding works.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// An approximation: zero exactly on the edge, but too small off the long ends. With radii 0.22
    /// and 0.075, a point 0.022 past the long tip has k = 1.1 and gets 0.0075, so growing the shape
    /// widens it more at its tips.
    /// </summary>
    private static float EllipseSdf(Vector2 p, Vector2 c, Vector2 radii, float angle)
    {
        var d = p - c;
        float cs = MathF.Cos(-angle), sn = MathF.Sin(-angle);
        var q = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
        float k = (q / radii).Length();
        return (k - 1) * MathF.Min(radii.X, radii.Y);
    }

    private static Vector4 C(float r, float g, float b, float a = 1) => new(r, g, b, a);
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A colour that darkens from the top left to the bottom right, as if lit from above.</summary>
    private static Func<Vector2, Vector4> Lit(Vector4 light, Vector4 dark, Vector2 from, Vector2 to) => p =>
    {
        var axis = to - from;
        // Projects p on the line between the two points: light up to from, dark beyond to. The two
        // must differ, or this divides by zero.
        float t = Math.Clamp(Vector2.Dot(p - from, axis) / axis.LengthSquared(), 0, 1);
        return Vector4.Lerp(light, dark, t);
    };

    private static readonly Vector4 Ink = C(0.12f, 0.12f, 0.2f);
    /// <summary>
    /// A translucent outline for the white glyphs, which keeps them readable on a bright
    /// background.
    /// </summary>
    private static readonly Vector4 SoftInk = C(0.05f, 0.05f, 0.1f, 0.55f);

    /// <summary>
    /// Both states share one shape. A lost bottle swaps the colours for translucent greys and has
    /// no mist.
    /// </summary>
    private static void Bottle(IconCanvas c, bool lost)
    {
        var body = lost ? C(0.62f, 0.64f, 0.68f, 0.9f) : C(0.25f, 0.78f, 0.9f);
        var bodyDark = lost ? C(0.45f, 0.47f, 0.5f, 0.9f) : C(0.1f, 0.5f, 0.7f);
        var head = lost ? C(0.55f, 0.55f, 0.58f, 0.9f) : C(0.98f, 0.35f, 0.35f);
        var ink = lost ? C(0.25f, 0.26f, 0.3f, 0.8f) : Ink;
        if (!lost)
        {
            // Mist from the nozzle.
            c.Fill(p => MathF.Min(Circle(p, V(0.12f, 0.2f), 0.03f), MathF.Min(Circle(p, V(0.1f, 0.29f), 0.025f), Circle(p, V(0.17f, 0.12f), 0.022f))), C(0.6f, 0.88f, 1f, 0.85f));
        }
        // All the parts joined, used only for the outline, so that no ink lines appear where the
        // parts meet.
        Func<Vector2, float> shape = p => MathF.Min(MathF.Min(
            RoundBox(p, V(0.5f, 0.66f), V(0.2f, 0.26f), 0.09f),
            RoundBox(p, V(0.5f, 0.37f), V(0.085f, 0.06f), 0.02f)),
            MathF.Min(RoundBox(p, V(0.47f, 0.25f), V(0.17f, 0.07f), 0.05f),
            MathF.Min(RoundBox(p, V(0.29f, 0.235f), V(0.06f, 0.03f), 0.012f), Capsule(p, V(0.56f, 0.3f), V(0.64f, 0.44f), 0.032f))));
        c.Fill(p => shape(p) - 0.03f, ink);
        c.Fill(p => RoundBox(p, V(0.5f, 0.66f), V(0.2f, 0.26f), 0.09f), Lit(body, bodyDark, V(0.32f, 0.4f), V(0.72f, 0.95f)));
        c.Fill(p => RoundBox(p, V(0.5f, 0.37f), V(0.085f, 0.06f), 0.02f), lost ? C(0.7f, 0.7f, 0.72f, 0.9f) : C(0.92f, 0.94f, 0.96f));
        // Repeats the head parts of shape above; move a part in both places, or the outline no
        // longer fits.
        c.Fill(p => MathF.Min(RoundBox(p, V(0.47f, 0.25f), V(0.17f, 0.07f), 0.05f), MathF.Min(RoundBox(p, V(0.29f, 0.235f), V(0.06f, 0.03f), 0.012f), Capsule(p, V(0.56f, 0.3f), V(0.64f, 0.44f), 0.032f))), head);
        // The label with a drop on it.
        c.Fill(p => RoundBox(p, V(0.5f, 0.7f), V(0.12f, 0.11f), 0.03f), lost ? C(0.8f, 0.8f, 0.82f, 0.9f) : C(1, 1, 1, 0.95f));
        // A circle joined with a triangle on top makes the drop.
        c.Fill(p => MathF.Min(Circle(p, V(0.5f, 0.73f), 0.045f), Polygon(p, new[] { V(0.5f, 0.62f), V(0.46f, 0.72f), V(0.54f, 0.72f) })), lost ? C(0.6f, 0.6f, 0.64f, 0.9f) : C(0.2f, 0.65f, 0.95f));
        c.Fill(p => Capsule(p, V(0.37f, 0.5f), V(0.37f, 0.84f), 0.022f), C(1, 1, 1, lost ? 0.25f : 0.55f));
    }

    private static void Infinity(IconCanvas c)
    {
        var pts = new Vector2[73];
        for (int i = 0; i < pts.Length; i++)
        {
            // 73 points make 72 steps, so the last falls on the first and closes the loop.
            float t = i * MathF.Tau / (pts.Length - 1);
            float s = MathF.Sin(t), k = 1 + s * s;
            // A lemniscate, stretched by 1.1 in height. t = 0 gives its right end, (0.9, 0.5).
            pts[i] = V(0.5f + 0.4f * MathF.Cos(t) / k, 0.5f + 0.4f * MathF.Sin(t) * MathF.Cos(t) / k * 1.1f);
        }
        c.Outlined(p => Polyline(p, pts, 0.065f), Lit(C(1, 1, 1), C(0.85f, 0.88f, 0.95f), V(0.5f, 0.3f), V(0.5f, 0.7f)), SoftInk, 0.03f);
    }

    private static void Pause(IconCanvas c)
    {
        // The bars are 0.11 apart, so 0.05 stays clear between their 0.03 outlines.
        Func<Vector2, float> bars = p => MathF.Min(RoundBox(p, V(0.36f, 0.5f), V(0.085f, 0.29f), 0.04f), RoundBox(p, V(0.64f, 0.5f), V(0.085f, 0.29f), 0.04f));
        c.Outlined(bars, C(1, 1, 1), SoftInk, 0.03f);
    }

    private static void Hand(IconCanvas c)
    {
        var skin = C(1f, 0.82f, 0.66f);
        var skinDark = C(0.93f, 0.66f, 0.5f);
        var ink = C(0.38f, 0.22f, 0.14f);
        Func<Vector2, float> hand = p => MathF.Min(MathF.Min(
            Capsule(p, V(0.42f, 0.1f), V(0.42f, 0.5f), 0.075f),
            RoundBox(p, V(0.53f, 0.66f), V(0.2f, 0.17f), 0.1f)),
            MathF.Min(MathF.Min(Capsule(p, V(0.52f, 0.52f), V(0.68f, 0.52f), 0.065f), Capsule(p, V(0.52f, 0.64f), V(0.7f, 0.64f), 0.065f)),
            MathF.Min(Capsule(p, V(0.52f, 0.76f), V(0.68f, 0.76f), 0.06f), Capsule(p, V(0.28f, 0.66f), V(0.42f, 0.58f), 0.065f))));
        // The cuff goes first, so the hand painted later overlaps its upper edge.
        c.Fill(p => RoundBox(p, V(0.54f, 0.92f), V(0.18f, 0.07f), 0.02f) - 0.028f, ink);
        c.Fill(p => RoundBox(p, V(0.54f, 0.92f), V(0.18f, 0.07f), 0.02f), C(0.3f, 0.55f, 0.95f));
        c.Outlined(hand, Lit(skin, skinDark, V(0.35f, 0.2f), V(0.7f, 0.85f)), ink, 0.03f);
        // Creases between the folded fingers and at the nail.
        c.Fill(p => MathF.Min(Capsule(p, V(0.6f, 0.58f), V(0.74f, 0.58f), 0.008f), Capsule(p, V(0.6f, 0.7f), V(0.74f, 0.7f), 0.008f)), C(0.55f, 0.32f, 0.22f, 0.7f));
        c.Fill(p => RoundBox(p, V(0.42f, 0.12f), V(0.035f, 0.035f), 0.03f), C(1, 0.93f, 0.88f));
    }

    private static void Check(IconCanvas c)
    {
        var pts = new[] { V(0.2f, 0.52f), V(0.42f, 0.74f), V(0.82f, 0.27f) };
        c.Outlined(p => Polyline(p, pts, 0.075f), Lit(C(0.45f, 0.92f, 0.45f), C(0.2f, 0.72f, 0.3f), V(0.3f, 0.3f), V(0.7f, 0.8f)), C(0.08f, 0.3f, 0.12f), 0.032f);
    }

    private static void Lock(IconCanvas c)
    {
        Func<Vector2, float> shackle = p =>
        {
            float ring = MathF.Abs(Circle(p, V(0.5f, 0.38f), 0.16f)) - 0.045f;
            // Cuts the ring to its upper half, above y = 0.4; the two straight legs continue it
            // downwards.
            ring = MathF.Max(ring, p.Y - 0.4f);
            return MathF.Min(ring, MathF.Min(Capsule(p, V(0.34f, 0.38f), V(0.34f, 0.52f), 0.045f), Capsule(p, V(0.66f, 0.38f), V(0.66f, 0.52f), 0.045f)));
        };
        c.Outlined(shackle, Lit(C(0.85f, 0.87f, 0.9f), C(0.55f, 0.58f, 0.62f), V(0.4f, 0.2f), V(0.6f, 0.5f)), Ink, 0.028f);
        // Painted after the shackle to hide its legs, which end at 0.52, below the body's top at
        // 0.47.
        c.Outlined(p => RoundBox(p, V(0.5f, 0.68f), V(0.27f, 0.21f), 0.06f), Lit(C(1f, 0.84f, 0.3f), C(0.9f, 0.58f, 0.1f), V(0.3f, 0.48f), V(0.7f, 0.9f)), Ink, 0.03f);
        c.Fill(p => MathF.Min(Circle(p, V(0.5f, 0.64f), 0.05f), RoundBox(p, V(0.5f, 0.73f), V(0.022f, 0.07f), 0.01f)), C(0.25f, 0.15f, 0.05f));
    }

    private static void Coin(IconCanvas c)
    {
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.44f), C(0.55f, 0.33f, 0.05f));
        // A smaller disc over the first leaves a dark rim 0.03 wide.
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.41f), Lit(C(1f, 0.88f, 0.35f), C(0.93f, 0.6f, 0.08f), V(0.25f, 0.2f), V(0.75f, 0.85f)));
        c.Fill(p => MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.32f)) - 0.014f, C(0.75f, 0.47f, 0.05f, 0.85f));
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y points down, and steps by 36 degrees; even points are
            // tips, odd ones notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.2f : 0.085f;
            star[i] = V(0.5f + r * MathF.Cos(a), 0.51f + r * MathF.Sin(a));
        }
        c.Fill(p => Polygon(p, star) - 0.012f, C(0.78f, 0.5f, 0.06f));
        c.Fill(p => Polygon(p, star), C(1f, 0.95f, 0.6f));
        // A ring cut by x < 0.42 and y < 0.42, which leaves a glint at the upper left.
        c.Fill(p => MathF.Max(MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.36f)) - 0.02f, MathF.Max(p.X - 0.42f, p.Y - 0.42f)), C(1, 1, 1, 0.6f));
    }

    private static void BrushIcon(IconCanvas c)
    {
        var bristles = new[] { V(0.34f, 0.58f), V(0.5f, 0.66f), V(0.52f, 0.95f), V(0.1f, 0.86f) };
        c.Outlined(p => Capsule(p, V(0.78f, 0.08f), V(0.46f, 0.55f), 0.045f), Lit(C(0.78f, 0.5f, 0.28f), C(0.55f, 0.32f, 0.15f), V(0.6f, 0.2f), V(0.7f, 0.4f)), Ink, 0.026f);
        c.Outlined(p => Polygon(p, bristles) - 0.02f, Lit(C(1f, 0.88f, 0.5f), C(0.85f, 0.65f, 0.3f), V(0.3f, 0.6f), V(0.3f, 0.95f)), Ink, 0.026f);
        c.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 1; i < 6; i++)
            {
                // Five lines at 1/6 to 5/6 of the way across, fanning out from the narrow top to
                // the wide bottom.
                float t = i / 6f;
                d = MathF.Min(d, Capsule(p, Vector2.Lerp(V(0.34f, 0.6f), V(0.5f, 0.66f), t), Vector2.Lerp(V(0.1f, 0.86f), V(0.52f, 0.95f), t), 0.006f));
            }
            return d;
        }, C(0.7f, 0.5f, 0.2f, 0.8f));
        // Comes last to cover the joint between handle and bristles.
        c.Outlined(p => Capsule(p, V(0.38f, 0.56f), V(0.5f, 0.62f), 0.05f), Lit(C(0.9f, 0.9f, 0.95f), C(0.55f, 0.58f, 0.65f), V(0.4f, 0.5f), V(0.5f, 0.7f)), Ink, 0.024f);
    }

    private static void FeatherDuster(IconCanvas c)
    {
        c.Outlined(p => Capsule(p, V(0.5f, 0.94f), V(0.5f, 0.56f), 0.04f), Lit(C(0.85f, 0.3f, 0.3f), C(0.6f, 0.15f, 0.18f), V(0.45f, 0.6f), V(0.55f, 0.6f)), Ink, 0.026f);
        var colours = new[] { C(1f, 0.6f, 0.7f), C(0.75f, 0.6f, 1f), C(1f, 0.82f, 0.4f), C(0.55f, 0.85f, 1f), C(1f, 0.6f, 0.7f), C(0.75f, 0.6f, 1f), C(1f, 0.82f, 0.4f) };
        for (int i = 0; i < 7; i++)
        {
            // Seven feathers from -60 to 60 degrees in steps of 20; i = 3 points straight up.
            float ang = (-60 + i * 20) * MathF.PI / 180f;
            var dir = V(MathF.Sin(ang), -MathF.Cos(ang));
            var centre = V(0.5f, 0.5f) + dir * 0.22f;
            float rot = MathF.Atan2(dir.Y, dir.X);
            var col = colours[i];
            // Each feather gets its ink just before its colour, so a later feather and its outline
            // overlap the earlier ones.
            c.Fill(p => EllipseSdf(p, centre, V(0.22f, 0.075f), rot) - 0.024f, Ink);
            // Scaling by 0.8 also lowers the alpha, and the added 0.2 brings it back to 1.
            c.Fill(p => EllipseSdf(p, centre, V(0.22f, 0.075f), rot), Lit(col, col * 0.8f + C(0, 0, 0, 0.2f), centre - dir * 0.2f, centre + dir * 0.2f));
            c.Fill(p => Capsule(p, centre - dir * 0.18f, centre + dir * 0.18f, 0.006f), C(1, 1, 1, 0.6f));
        }
        c.Outlined(p => RoundBox(p, V(0.5f, 0.56f), V(0.07f, 0.04f), 0.02f), C(0.95f, 0.8f, 0.3f), Ink, 0.024f);
    }

    private static void ScrubBrush(IconCanvas c)
    {
        // Ink for all nine bristles goes down before their colour, so no outline crosses a
        // neighbour. The loop below must use the same positions.
        c.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 9; i++)
            {
                float x = 0.22f + i * 0.07f;
                d = MathF.Min(d, Capsule(p, V(x, 0.55f), V(x, 0.8f), 0.026f));
            }
            return d - 0.024f;
        }, Ink);
        c.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < 9; i++)
            {
                float x = 0.22f + i * 0.07f;
                d = MathF.Min(d, Capsule(p, V(x, 0.55f), V(x, 0.8f), 0.026f));
            }
            return d;
        }, Lit(C(0.45f, 0.75f, 1f), C(0.2f, 0.45f, 0.9f), V(0.5f, 0.55f), V(0.5f, 0.82f)));
        // Reaches down to 0.59 and so covers the bristles' upper ends.
        c.Outlined(p => RoundBox(p, V(0.5f, 0.48f), V(0.36f, 0.11f), 0.08f), Lit(C(0.85f, 0.6f, 0.36f), C(0.6f, 0.38f, 0.2f), V(0.5f, 0.37f), V(0.5f, 0.6f)), Ink, 0.028f);
        c.Outlined(p => RoundBox(p, V(0.5f, 0.3f), V(0.2f, 0.075f), 0.07f), Lit(C(0.7f, 0.45f, 0.25f), C(0.5f, 0.3f, 0.15f), V(0.5f, 0.22f), V(0.5f, 0.38f)), Ink, 0.028f);
        c.Fill(p => Capsule(p, V(0.22f, 0.44f), V(0.78f, 0.44f), 0.012f), C(1, 1, 1, 0.35f));
    }

    private static void LitterPicker(IconCanvas c)
    {
        c.Outlined(p => Capsule(p, V(0.72f, 0.12f), V(0.36f, 0.8f), 0.026f), Lit(C(0.85f, 0.87f, 0.9f), C(0.55f, 0.58f, 0.62f), V(0.5f, 0.4f), V(0.55f, 0.45f)), Ink, 0.024f);
        // Both jaws start at the pole's lower end, (0.36, 0.8), so they stay attached only if
        // these points move together.
        c.Outlined(p => MathF.Min(Capsule(p, V(0.36f, 0.8f), V(0.25f, 0.94f), 0.028f), Capsule(p, V(0.36f, 0.8f), V(0.44f, 0.95f), 0.028f)), C(1f, 0.55f, 0.15f), Ink, 0.024f);
        c.Outlined(p => MathF.Min(Capsule(p, V(0.72f, 0.1f), V(0.84f, 0.22f), 0.055f), Capsule(p, V(0.7f, 0.2f), V(0.62f, 0.3f), 0.03f)), Lit(C(1f, 0.6f, 0.2f), C(0.85f, 0.35f, 0.08f), V(0.7f, 0.1f), V(0.8f, 0.3f)), Ink, 0.026f);
        // A crumpled can in the jaws.
        c.Outlined(p => RoundBox(p, V(0.34f, 0.92f), V(0.05f, 0.035f), 0.02f), C(0.95f, 0.3f, 0.35f), Ink, 0.02f);
    }

    private static void PressureSprayer(IconCanvas c)
    {
        // The hose is painted first; the cap and the spray gun later cover its two ends. Its
        // points are repeated for the coloured pass below.
        c.Fill(p => Polyline(p, new[] { V(0.68f, 0.34f), V(0.58f, 0.22f), V(0.42f, 0.24f), V(0.36f, 0.4f), V(0.33f, 0.5f) }, 0.02f) - 0.02f, Ink);
        c.Fill(p => Polyline(p, new[] { V(0.68f, 0.34f), V(0.58f, 0.22f), V(0.42f, 0.24f), V(0.36f, 0.4f), V(0.33f, 0.5f) }, 0.02f), C(0.25f, 0.25f, 0.3f));
        c.Outlined(p => RoundBox(p, V(0.68f, 0.64f), V(0.17f, 0.27f), 0.13f), Lit(C(1f, 0.86f, 0.25f), C(0.92f, 0.58f, 0.08f), V(0.55f, 0.4f), V(0.8f, 0.9f)), Ink, 0.03f);
        c.Outlined(p => RoundBox(p, V(0.68f, 0.36f), V(0.07f, 0.035f), 0.02f), C(0.3f, 0.3f, 0.35f), Ink, 0.024f);
        c.Fill(p => RoundBox(p, V(0.68f, 0.66f), V(0.1f, 0.08f), 0.03f), C(1, 1, 1, 0.85f));
        c.Fill(p => Circle(p, V(0.68f, 0.66f), 0.04f), C(0.2f, 0.6f, 0.95f));
        c.Outlined(p => MathF.Min(Capsule(p, V(0.14f, 0.46f), V(0.38f, 0.46f), 0.04f), Capsule(p, V(0.32f, 0.48f), V(0.29f, 0.64f), 0.042f)), Lit(C(0.45f, 0.47f, 0.52f), C(0.25f, 0.26f, 0.3f), V(0.2f, 0.42f), V(0.3f, 0.64f)), Ink, 0.026f);
        c.Outlined(p => Capsule(p, V(0.04f, 0.46f), V(0.14f, 0.46f), 0.016f), C(0.7f, 0.72f, 0.76f), Ink, 0.018f);
        c.Fill(p => MathF.Min(Circle(p, V(0.05f, 0.36f), 0.02f), MathF.Min(Circle(p, V(0.09f, 0.32f), 0.016f), Circle(p, V(0.03f, 0.3f), 0.014f))), C(0.55f, 0.85f, 1f, 0.9f));
    }

    private static void Arrow(IconCanvas c, bool left)
    {
        // The two point lists mirror each other, x becoming 1 - x, so the pair of buttons matches.
        var pts = left ? new[] { V(0.64f, 0.18f), V(0.34f, 0.5f), V(0.64f, 0.82f) } : new[] { V(0.36f, 0.18f), V(0.66f, 0.5f), V(0.36f, 0.82f) };
        c.Outlined(p => Polyline(p, pts, 0.085f), C(1, 1, 1), SoftInk, 0.03f);
    }

    private static void JoystickBase(IconCanvas c)
    {
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.47f), C(1, 1, 1, 0.22f));
        c.Fill(p => MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.455f)) - 0.012f, C(1, 1, 1, 0.75f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            // A quarter turn of dir, used to spread the triangle's base. The tips at 0.41 stay
            // inside the ring, whose inner edge is at 0.443.
            var side = V(-dir.Y, dir.X);
            var tip = V(0.5f, 0.5f) + dir * 0.41f;
            var tri = new[] { tip, tip - dir * 0.07f + side * 0.06f, tip - dir * 0.07f - side * 0.06f };
            c.Fill(p => Polygon(p, tri), C(1, 1, 1, 0.7f));
        }
    }

    private static void JoystickKnob(IconCanvas c)
    {
        // A soft shadow: soften = 6 widens the edge to about 0.028. Shifted down by 0.02 it still
        // ends at about 0.994, just inside the image.
        c.Fill(p => Circle(p, V(0.5f, 0.52f), 0.46f), C(0, 0, 0, 0.25f), 6f);
        c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.44f), p =>
        {
            // Brightness falls with the distance from a point at the upper left, which makes the
            // disc look domed.
            float t = Math.Clamp(Vector2.Distance(p, V(0.38f, 0.34f)) / 0.7f, 0, 1);
            return Vector4.Lerp(C(1, 1, 1, 0.95f), C(0.78f, 0.8f, 0.86f, 0.95f), t);
        });
        c.Fill(p => MathF.Abs(Circle(p, V(0.5f, 0.5f), 0.3f)) - 0.01f, C(0.6f, 0.62f, 0.7f, 0.5f));
    }

    /// <summary>
    /// The radius of 0.44 leaves a margin of almost 4 pixels at size 64, so the soft edge isn't cut
    /// off.
    /// </summary>
    private static void Dot(IconCanvas c) => c.Fill(p => Circle(p, V(0.5f, 0.5f), 0.44f), C(1, 1, 1));
}
