using Bottlebrush.Engine;
using Bottlebrush.Engine.Window;

namespace Bottlebrush.Tests.Window;

/// <summary>The sound device plays each ear as the mixer and the recorder mean it.</summary>
public class RaylibPanTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.8f, -1f)]
    [InlineData(0.8f, 1f)]
    [InlineData(0.5f, -0.4f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0f, 0.5f)]
    public void Each_channel_is_heard_as_the_mixer_means_it(float volume, float pan)
    {
        var (rayVolume, rayPan) = RaylibPan.For(volume, pan);
        var (left, right) = RaylibPan.Heard(rayVolume, rayPan);
        var (l, r) = SpatialSound.Ears(pan);
        Assert.Equal(volume * l, left, 3);
        Assert.Equal(volume * r, right, 3);
        Assert.InRange(rayVolume, 0f, 1f);
        // raylib's pan has the left at 1: a sound on the left sits above its middle.
        Assert.True(pan < 0 ? rayPan > 0.5f : pan > 0 ? rayPan < 0.5f : rayPan == 0.5f, $"raylib pan {rayPan}");
    }

    [Fact]
    public void A_sound_without_a_place_keeps_the_volume_it_always_had()
    {
        Assert.Equal((0.7f, 0.5f), RaylibPan.For(0.7f, 0f));
    }
}
