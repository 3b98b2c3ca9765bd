using Bottlebrush.Game.Tasks;

namespace Bottlebrush.Tests.Tasks;

public class ProgressTextsTests
{
    // One task's texts in the order a room asks for them: made for one total, asked past its
    // end, then for another total (a scene that changes the count), which must not read the old ones.
    [Fact]
    public void The_prepared_count_texts_read_as_freshly_written_ones()
    {
        var texts = new ProgressTexts();
        (int Cleared, int Total, string Shown)[] asked =
        [
            (0, 3, "0 / 3"), (1, 3, "1 / 3"), (3, 3, "3 / 3"), (4, 3, "4 / 3"), (9, 3, "9 / 3"),
            (1, 12, "1 / 12"), (12, 12, "12 / 12"), (0, 0, "0 / 0"), (1, 0, "1 / 0"), (-1, 2, "-1 / 2"),
            (5, int.MaxValue, "5 / 2147483647"), (3, 12, "3 / 12"),
        ];
        foreach (var (cleared, total, shown) in asked)
        {
            Assert.Equal(shown, texts.Of(cleared, total));
            Assert.Equal(SightRay.Progress(cleared, total), texts.Of(cleared, total));
        }
        // Asked again for a count it has shown, it gives the same string, not a new one.
        Assert.Same(texts.Of(2, 2), texts.Of(2, 2));
    }
}
