namespace Bottlebrush.Engine;

/// <summary>
/// The mip levels of an image whose sides are powers of two, made the way the software GL
/// makes them on upload: each level averages two pixels across, then the two rows, each
/// average rounding half up. Levels made here ahead of time draw the very same pixels.
/// </summary>
public static class MipChain
{
    /// <summary>True when the image's sides are powers of two, the only ones this chain is made for.</summary>
    public static bool Fits(PixelImage image) => IsPowerOfTwo(image.Width) && IsPowerOfTwo(image.Height);

    /// <summary>Every level below the full image, down to one pixel.</summary>
    public static byte[][] Build(PixelImage image)
    {
        if (!Fits(image)) throw new ArgumentException($"a {image.Width}x{image.Height} image has no mip chain of halves", nameof(image));
        var levels = new List<byte[]>();
        var above = image.Rgba;
        int w = image.Width, h = image.Height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var level = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                int row0 = Math.Min(2 * y, h - 1) * w, row1 = Math.Min(2 * y + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (row0 + x0) * 4, b = (row0 + x1) * 4, c = (row1 + x0) * 4, d = (row1 + x1) * 4, o = (y * nw + x) * 4;
                    for (int ch = 0; ch < 4; ch++)
                        level[o + ch] = (byte)Half(Half(above[a + ch], above[b + ch]), Half(above[c + ch], above[d + ch]));
                }
            }
            levels.Add(level);
            above = level;
            w = nw;
            h = nh;
        }
        return levels.ToArray();
    }

    /// <summary>How many levels the chain of a <paramref name="width"/> by <paramref name="height"/> image has below it.</summary>
    public static int LevelsBelow(int width, int height) => (int)Math.Log2(Math.Max(width, height));

    /// <summary>The midpoint of two channel values, half rounded up.</summary>
    private static int Half(int p, int q) => (p + q + 1) >> 1;

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
