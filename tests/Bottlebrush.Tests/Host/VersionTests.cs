/*
 * Calls Program.Run inside the test process with string writers for its two outputs, then checks
 * the exit code and the text written to each.
 */
namespace Bottlebrush.Tests.Host;

/// <summary>--version prints the build's version and starts nothing.</summary>
public sealed class VersionTests
{
    [Fact]
    public void Version_prints_the_version_and_starts_nothing()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The folder exists and is empty before the run, so any entry found afterwards was made by
        // it.
        using var data = new TempDir();
        int code = Program.Run(new[] { "--version", "--data-dir", data.Path }, output, errors);
        Assert.Equal(0, code);
        Assert.Matches(@"^bottlebrush \d+\.\d+\.\d+\r?\n$", output.ToString());
        Assert.Equal("", errors.ToString());
        // Nothing was opened in the data folder.
        Assert.Empty(Directory.GetFileSystemEntries(data.Path));
    }

    [Fact]
    public void Version_takes_no_value()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--version=1" }, new StringWriter(), errors));
        Assert.Contains("--version takes no value", errors.ToString());
    }
}
