using BugTown.Platform;

namespace BugTown.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--script", "a.txt", "--data-dir", "/tmp/d" }, null)]
    [InlineData(new[] { "--frames", "10", "--unlimited", "--fullscreen" }, null)]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--bake" }, "--bake needs a file")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    public void Options_parse_or_say_what_is_wrong(string[] args, string? error)
    {
        var o = Options.Parse(args, out string? got);
        Assert.Equal(error, got);
        if (error is null && args.Contains("--headless"))
        {
            Assert.True(o.Headless);
            Assert.Equal("a.txt", o.Script);
            Assert.Equal("/tmp/d", o.DataDir);
        }
    }
}
