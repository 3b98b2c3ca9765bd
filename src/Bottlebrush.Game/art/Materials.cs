/*
 * Builds tiling room textures in memory. A material method hands Material a shading function of
 * (u, v); Material samples it at texel centres, so u and v stay strictly between 0 and 1, and
 * writes the colours through Put with alpha 1. The shaders tile because their grids and noise
 * periods are whole numbers that fit the square. Rows run in parallel, so a shader must keep to
 * locals and never write shared state.
 */
using System.Numerics;
using Bottlebrush.Engine;
using static Bottlebrush.Game.Art.Paint;
using static Bottlebrush.Game.Art.ValueNoise;

namespace Bottlebrush.Game.Art;

/// <summary>The room materials: tiling squares made from noise, lattices and seams.</summary>
internal static class Materials
{
    internal static PixelImage Solid(int size, Vector4 c)
    {
        var img = new PixelImage(size, size);
        for (int i = 0; i < size * size; i++) Put(img, i, c);
        return img;
    }

    internal static PixelImage Material(int size, Func<float, float, Vector3> shade)
    {
        var img = new PixelImage(size, size);
        // Each y fills only its own run of size pixels, so threads never write the same bytes and
        // need no lock.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                var c = shade((x + 0.5f) / size, (y + 0.5f) / size);
                Put(img, y * size + x, new Vector4(c, 1));
            }
        });
        return img;
    }

    internal static PixelImage WoodFloor() => Material(512, (u, v) =>
    {
        // Four planks across the texture; each row of planks is cut at its own place.
        const int planks = 6;
        float pv = v * planks;
        int row = (int)pv;
        float inRow = pv - row;
        float cut = Hash(row, 7, 3);
        // Shifting u by the row's cut and wrapping at 1 staggers the joins yet still tiles: with
        // cut 0.7, u = 0.5 gives along 0.2, on board 0. A row holds two boards, split at 0.5 and
        // at the wrap.
        float along = (u + cut) % 1f;
        int board = along < 0.5f ? 0 : 1;
        float tone = Hash(row, board, 11);
        var baseColour = Vector3.Lerp(Rgb(0.62f, 0.40f, 0.22f), Rgb(0.78f, 0.54f, 0.32f), tone);
        // Few cells along the board and more across it stretch the noise into grain. Sampling by
        // along, not u, makes it wrap with the boards.
        float grain = Fbm(along, inRow * 0.3f, 3, 10, 4, 21 + row);
        float rings = 0.5f + 0.5f * MathF.Sin((inRow * 5f + grain * 3.5f + tone * 10f) * MathF.PI);
        float streak = Fbm(along, inRow * 0.25f, 3, 96, 3, 5 + row);
        var c = baseColour * (0.88f + 0.12f * rings * rings) * (0.86f + 0.26f * streak);
        // Dark seams between planks and at board ends.
        float seam = MathF.Min(inRow, 1 - inRow) * 512f / planks;
        // Texels to the nearest board end, at along 0, 0.5 or 1. The darkening fades out over 2
        // texels here and 2.2 at the seams.
        float end = MathF.Min(MathF.Abs(along - 0.5f), MathF.Min(along, 1 - along)) * 512;
        float dark = MathF.Min(Math.Clamp(seam / 2.2f, 0, 1), Math.Clamp(end / 2f, 0, 1));
        c *= 0.45f + 0.55f * dark;
        // A soft bevel highlight along the top edge of each plank.
        if (inRow * 512f / planks < 3) c *= 1.06f;
        return c;
    });

    internal static PixelImage Wood() => Material(256, (u, v) =>
    {
        float g = Fbm(u, v, 4, 2, 4, 41);
        // 14 half-waves make 7 full ones across u, so the rings meet at the edge; an odd factor
        // would flip the sine there.
        float rings = 0.5f + 0.5f * MathF.Sin((u * 14f + g * 5f) * MathF.PI);
        var c = Vector3.Lerp(Rgb(0.50f, 0.30f, 0.16f), Rgb(0.70f, 0.47f, 0.27f), rings * 0.7f + g * 0.3f);
        return c * (0.92f + 0.12f * Fbm(u, v, 32, 2, 43));
    });

    internal static PixelImage PaintedWall() => Material(256, (u, v) =>
    {
        // Near white so the wall's material colour is its paint; the roller leaves a faint mottle.
        float n = Fbm(u, v, 4, 5, 61);
        // At size 256, u * 256 truncates to the texel's own column, so about 1.5% of single texels
        // go darker. The factor must match the size given to Material.
        float speck = Hash((int)(u * 256), (int)(v * 256), 62) > 0.985f ? -0.05f : 0f;
        float k = 0.9f + 0.1f * n + speck;
        return Rgb(k, k * 0.985f, k * 0.96f);
    });

    internal static PixelImage Wallpaper() => Material(256, (u, v) =>
    {
        float stripe = MathF.Abs(((u * 8) % 1f) - 0.5f);
        var c = stripe < 0.18f ? Rgb(0.93f, 0.86f, 0.74f) : Rgb(0.86f, 0.74f, 0.6f);
        // Small diamonds down the light stripes.
        float cx = (MathF.Floor(u * 8) + 0.5f) / 8, cy = (MathF.Floor(v * 8) + 0.5f) / 8;
        // Adding the x and y offsets from the cell centre gives a diamond; its reach of 0.16 stays
        // inside the stripe's half-width of 0.18.
        float d = MathF.Abs(u - cx) * 8 + MathF.Abs(v - cy) * 8;
        if (stripe < 0.18f && d < 0.16f) c = Rgb(0.78f, 0.45f, 0.38f);
        return c * (0.94f + 0.08f * Fbm(u, v, 8, 3, 71));
    });

    internal static PixelImage Ceiling() => Material(128, (u, v) =>
    {
        float k = 0.93f + 0.07f * Fbm(u, v, 8, 4, 81);
        return Rgb(k, k, k * 0.98f);
    });

    internal static PixelImage Tiles() => Material(256, (u, v) =>
    {
        const int n = 4;
        float tu = u * n, tv = v * n;
        int ix = (int)tu, iy = (int)tv;
        float fx = tu - ix, fy = tv - iy;
        // Texels to the nearest side of a 64-texel tile: up to 1.5 is pure grout, from 2.7 pure
        // tile, with a blend between.
        float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * 256 / n;
        float tone = 0.93f + 0.06f * Hash(ix, iy, 91);
        var tile = Rgb(tone, tone, tone * 0.99f) * (0.96f + 0.05f * Fbm(u, v, 16, 3, 92));
        // Glaze: a soft rim darkening near the grout and a light sheen in the middle.
        tile *= 0.94f + 0.06f * Math.Clamp(edge / 6f, 0, 1);
        var grout = Rgb(0.62f, 0.6f, 0.57f) * (0.9f + 0.15f * Fbm(u, v, 64, 2, 93));
        float t = Math.Clamp((edge - 1.5f) / 1.2f, 0, 1);
        return Vector3.Lerp(grout, tile, t);
    });

    internal static PixelImage Brick() => Material(256, (u, v) =>
    {
        const int rows = 8;
        float rv = v * rows;
        int row = (int)rv;
        float fy = rv - row;
        float shift = row % 2 == 0 ? 0 : 0.5f;
        // Wrapping at 4 gives both halves of a brick cut by the texture's side the same col and
        // tone: in row 1, u = 0.95 gives 4.3, then 0.3, and u = 0.05 gives 0.7, both col 0.
        float bu = (u * 4 + shift) % 4f;
        int col = (int)bu;
        float fx = bu - col;
        float ex = MathF.Min(fx, 1 - fx) * 64, ey = MathF.Min(fy, 1 - fy) * 32;
        float edge = MathF.Min(ex, ey);
        float tone = Hash(col + row * 7, row, 101);
        var brick = Vector3.Lerp(Rgb(0.62f, 0.26f, 0.18f), Rgb(0.78f, 0.40f, 0.28f), tone);
        brick *= 0.82f + 0.25f * Fbm(u, v, 16, 4, 102);
        var mortar = Rgb(0.78f, 0.74f, 0.68f) * (0.85f + 0.2f * Fbm(u, v, 64, 2, 103));
        float t = Math.Clamp((edge - 1.6f) / 1.4f, 0, 1);
        return Vector3.Lerp(mortar, brick * (0.9f + 0.1f * Math.Clamp(edge / 6, 0, 1)), t);
    });

    internal static PixelImage Carpet() => Material(256, (u, v) =>
    {
        float fibre = Hash((int)(u * 256), (int)(v * 256), 111);
        float soft = Fbm(u, v, 16, 3, 112);
        // A quiet diamond lattice in a warm rose.
        float du = MathF.Abs(((u * 6) % 1f) - 0.5f), dv = MathF.Abs(((v * 6) % 1f) - 0.5f);
        // du + dv = 0.5 joins the midpoints of a cell's sides, and neighbouring cells carry the
        // lines on as a lattice.
        float diamond = MathF.Abs(du + dv - 0.5f) < 0.06f ? 1f : 0f;
        var c = Vector3.Lerp(Rgb(0.66f, 0.30f, 0.30f), Rgb(0.86f, 0.66f, 0.52f), diamond * 0.7f);
        return c * (0.8f + 0.15f * soft + 0.1f * fibre);
    });

    internal static PixelImage Fabric() => Material(256, (u, v) =>
    {
        // Over-under weave: threads alternate which way is on top.
        int ix = (int)(u * 64), iy = (int)(v * 64);
        float fx = u * 64 - ix, fy = v * 64 - iy;
        // 64 threads each way is an even count, so over and under still alternate across the
        // texture's edge.
        bool warpOnTop = ((ix + iy) & 1) == 0;
        float thread = warpOnTop ? MathF.Sin(fx * MathF.PI) : MathF.Sin(fy * MathF.PI);
        var c = warpOnTop ? Rgb(0.55f, 0.66f, 0.80f) : Rgb(0.48f, 0.58f, 0.74f);
        return c * (0.72f + 0.3f * thread) * (0.92f + 0.12f * Fbm(u, v, 8, 3, 121));
    });

    internal static PixelImage Metal() => Material(256, (u, v) =>
    {
        // Few cells along u and many along v draw the noise out into horizontal streaks.
        float brushed = Noise(u, v, 2, 128, 131) * 0.6f + Noise(u, v, 4, 256, 132) * 0.4f;
        float broad = Fbm(u, v, 4, 3, 133);
        float k = 0.62f + 0.18f * brushed + 0.1f * broad;
        return Rgb(k * 0.97f, k, k * 1.03f);
    });

    internal static PixelImage Concrete() => Material(256, (u, v) =>
    {
        float n = Fbm(u, v, 8, 5, 141);
        float pit = Hash((int)(u * 256), (int)(v * 256), 142) > 0.99f ? -0.12f : 0;
        float k = 0.55f + 0.2f * n + pit;
        return Rgb(k, k * 0.98f, k * 0.95f);
    });
}
