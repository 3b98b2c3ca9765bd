/*
 * Pins down how MipChain shrinks an image: the rounding of each averaged pixel, the number and
 * size of the levels, and which images are refused. Build returns the levels below the full image,
 * largest first, each as raw bytes with four channels per pixel. The tests paint small images
 * through the Image helper and compare the bytes.
 */
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// Fills the image from a function of pixel index, counted row by row, and channel, 0 to 3,
    /// since four bytes in a row make one pixel.
    /// </summary>
    private static PixelImage Image(int width, int height, Func<int, int, byte> channel)
    {
        var image = new PixelImage(width, height);
        for (int i = 0; i < width * height * 4; i++) image.Rgba[i] = channel(i / 4, i % 4);
        return image;
    }

    // Four pixels of one channel, and the pixel the software GL makes of them: the two across
    // are averaged first, then the two rows, each average rounding half up.
    [Theory]
    [InlineData(70, 64, 156, 119, 103)]
    [InlineData(208, 151, 126, 253, 185)]
    [InlineData(207, 156, 236, 37, 160)]
    [InlineData(0, 1, 0, 0, 1)]
    [InlineData(255, 255, 255, 254, 255)]
    [InlineData(0, 0, 0, 0, 0)]
    public void A_level_pixel_is_the_rounded_average_of_the_rows_of_two(byte topLeft, byte topRight, byte bottomLeft, byte bottomRight, byte expected)
    {
        // First row: 70 and 64 give 67, 156 and 119 give 137.5, rounded to 138, and those two give
        // 102.5, rounded to 103. Averaging all four at once would give 102.25 and so 102.
        var corners = new[] { topLeft, topRight, bottomLeft, bottomRight };
        var image = Image(2, 2, (pixel, _) => corners[pixel]);
        var levels = MipChain.Build(image);
        Assert.Single(levels);
        Assert.All(levels[0], b => Assert.Equal(expected, b));
    }

    [Theory]
    [InlineData(512, 256, 9)]
    [InlineData(256, 256, 8)]
    [InlineData(4, 4, 2)]
    [InlineData(1, 8, 3)]
    [InlineData(1, 1, 0)]
    public void The_chain_halves_each_side_down_to_one_pixel(int width, int height, int below)
    {
        var levels = MipChain.Build(Image(width, height, (pixel, ch) => (byte)(pixel * 7 + ch)));
        Assert.Equal(below, levels.Length);
        Assert.Equal(below, MipChain.LevelsBelow(width, height));
        int w = width, h = height;
        foreach (var level in levels)
        {
            // A side that has reached 1 stays there while the other goes on halving: 1x8 becomes
            // 1x4, 1x2 and 1x1, three levels.
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            Assert.Equal(w * h * 4, level.Length);
        }
        // The last level is a single pixel of 4 bytes. A 1x1 image has no level to index, hence
        // the other branch.
        Assert.Equal(4, levels.Length == 0 ? 4 : levels[^1].Length);
    }

    [Fact]
    public void Each_level_is_made_from_the_one_above_it_and_keeps_the_channels_apart()
    {
        // A 4x1 strip: red falls, alpha rises; level 1 averages pairs, level 2 averages those.
        var image = Image(4, 1, (pixel, ch) => ch switch { 0 => (byte)(200 - pixel * 50), 3 => (byte)(pixel * 51), _ => 9 });
        var levels = MipChain.Build(image);
        // Red 200, 150, 100, 50 becomes 175 and 75, then 125. Alpha 0, 51, 102, 153 becomes 25.5
        // and 127.5, rounded to 26 and 128, then 77.
        Assert.Equal(new byte[] { 175, 9, 9, 26, 75, 9, 9, 128 }, levels[0]);
        Assert.Equal(new byte[] { 125, 9, 9, 77 }, levels[1]);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(256, 100)]
    public void An_image_whose_sides_are_not_powers_of_two_has_no_chain(int width, int height)
    {
        var image = new PixelImage(width, height);
        Assert.False(MipChain.Fits(image));
        Assert.Throws<ArgumentException>(() => MipChain.Build(image));
    }
}
