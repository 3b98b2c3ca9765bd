using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Art;

/// <summary>Colours, coverage and compositing shared by every painter.</summary>
internal static class Paint
{
    internal static void Put(PixelImage img, int index, Vector4 c)
    {
        int o = index * 4;
        img.Rgba[o] = ToByte(c.X);
        img.Rgba[o + 1] = ToByte(c.Y);
        img.Rgba[o + 2] = ToByte(c.Z);
        img.Rgba[o + 3] = ToByte(c.W);
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    internal static Vector3 Rgb(float r, float g, float b) => new(r, g, b);

    internal static float Coverage(float d, float aa) => Math.Clamp(0.5f - d / aa, 0, 1);

    /// <summary>Straight-alpha "over": <paramref name="top"/> painted on <paramref name="under"/>.</summary>
    internal static Vector4 Over(Vector4 under, Vector4 top)
    {
        float a = top.W + under.W * (1 - top.W);
        if (a <= 1e-6f) return Vector4.Zero;
        var rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - top.W)) / a;
        return new Vector4(rgb, a);
    }


    internal static Vector4 C(float r, float g, float b, float a = 1) => new(r, g, b, a);
    internal static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A colour that darkens from the top left to the bottom right, as if lit from above.</summary>
    internal static Func<Vector2, Vector4> Lit(Vector4 light, Vector4 dark, Vector2 from, Vector2 to) => p =>
    {
        var axis = to - from;
        float t = Math.Clamp(Vector2.Dot(p - from, axis) / axis.LengthSquared(), 0, 1);
        return Vector4.Lerp(light, dark, t);
    };
}
