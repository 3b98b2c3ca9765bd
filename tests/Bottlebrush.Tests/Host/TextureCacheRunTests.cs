/*
 * Starts the game three times on one data folder and compares the screenshots. The first start
 * fills the texture cache, the test then damages two cached files, the second start must report
 * and replace them, and the third must find nothing to report. The order matters, as each start
 * relies on the files the one before it left behind.
 */
using Bottlebrush.Tests.Window;

namespace Bottlebrush.Tests.Host;

/// <summary>The executable's texture cache across starts, each start a process of its own with its own window.</summary>
[Collection("Window")]
public sealed class TextureCacheRunTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private (string Stderr, Screenshot Shot) Start(string dataDir, string shotName)
    {
        string shot = Path.Combine(_tmp.Path, shotName + ".png");
        // Two frames at a fixed step keep the picture repeatable, which the exact pixel comparison
        // between starts depends on.
        var (exit, _, stderr) = GameProcess.Run("--scene", "1", "--frames", "2", "--fixed-step", "0.0166667", "--offline", "--data-dir", dataDir, "--screenshot", shot);
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        return (stderr, Screenshot.Load(shot));
    }

    private static void AssertSamePicture(Screenshot expected, Screenshot actual)
    {
        // Sizes are compared first so that the loops below stay inside both pictures.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        for (int y = 0; y < expected.Height; y++)
        for (int x = 0; x < expected.Width; x++)
            if (expected.Pixel(x, y) != actual.Pixel(x, y))
                Assert.Fail($"{actual.Path} differs from {expected.Path} at ({x}, {y}): {actual.Pixel(x, y)} against {expected.Pixel(x, y)}");
    }

    [WindowFact]
    public void The_first_start_makes_the_cache_and_a_damaged_file_in_it_is_made_again_with_the_same_picture()
    {
        string dataDir = Path.Combine(_tmp.Path, "data");
        string cache = Path.Combine(dataDir, DataDirectory.TextureCacheFolder);
        var (_, first) = Start(dataDir, "first");
        // The living room's textures are kept, and nothing it does not draw.
        Assert.True(File.Exists(Path.Combine(cache, "wood_floor.tex")));
        Assert.False(File.Exists(Path.Combine(cache, "graffiti_1.tex")));

        // One file damaged inside a far level, one cut short.
        string floor = Path.Combine(cache, "wood_floor.tex");
        var bytes = File.ReadAllBytes(floor);
        // Flips one bit in the twentieth byte from the end. The file keeps its length, so a check
        // of size alone would not notice.
        bytes[^20] ^= 0x40;
        File.WriteAllBytes(floor, bytes);
        string wall = Path.Combine(cache, "painted_wall.tex");
        // Keeps only the first 1000 bytes; the range throws if the file is shorter than that.
        File.WriteAllBytes(wall, File.ReadAllBytes(wall)[..1000]);
        var (damagedErr, afterDamage) = Start(dataDir, "after_damage");
        Assert.Contains(floor, damagedErr);
        Assert.Contains(wall, damagedErr);
        AssertSamePicture(first, afterDamage);

        var (wholeErr, fromCache) = Start(dataDir, "from_cache");
        // Silence here shows that the second start wrote good files back, rather than only working
        // around the damaged ones.
        Assert.DoesNotContain("texture cache", wholeErr);
        AssertSamePicture(first, fromCache);
    }
}
