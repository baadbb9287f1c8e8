/*
 * Checks Options.Parse against good and bad argument lists, and the usage text against the README.
 * Parse returns the options and gives its error through an out parameter, null when the arguments
 * are fine. Both tests compare exact text, so a reworded message or option must be changed here or
 * in the README too.
 */
using BugTown.Platform;

namespace BugTown.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is an argument list and its exact error. One dash does not make a value an option:
    /// "-d" is taken as a folder, while "--fullscreen" in the same place is refused. The escape
    /// character in the last row must come back as a question mark.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--script", "a.txt", "--data-dir", "/tmp/d" }, null)]
    [InlineData(new[] { "--frames", "10", "--unlimited", "--fullscreen" }, null)]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--bake" }, "--bake needs a file")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    // A value is never empty and never another option: the value was forgotten.
    [InlineData(new[] { "--screenshots", "" }, "--screenshots needs a folder, not an empty name")]
    [InlineData(new[] { "--bake", " " }, "--bake needs a file, not an empty name")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty name")]
    [InlineData(new[] { "--data-dir", "--fullscreen" }, "--data-dir needs a folder before '--fullscreen'")]
    [InlineData(new[] { "--script", "--headless", "x" }, "--script needs a file before '--headless'")]
    [InlineData(new[] { "--frames", "--unlimited" }, "--frames needs a whole number before '--unlimited'")]
    [InlineData(new[] { "--data-dir", "-d" }, null)]
    [InlineData(new[] { "--version" }, null)]
    [InlineData(new[] { "--bogus\u001b[2J" }, "unknown option '--bogus?[2J'")]
    public void Options_parse_or_say_what_is_wrong(string[] args, string? error)
    {
        var o = Options.Parse(args, out string? got);
        Assert.Equal(error, got);
        // Only the first row gets here, so the values below are that row's.
        if (error is null && args.Contains("--headless"))
        {
            Assert.True(o.Headless);
            Assert.Equal("a.txt", o.Script);
            Assert.Equal("/tmp/d", o.DataDir);
        }
    }

    // The README lists the options in the words --help says them, line for line.
    [Fact]
    public void The_help_is_the_readmes_list_of_options()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        // Without the heading this is -1 and the slice below throws, which fails the test too.
        int start = readme.IndexOf("## Command line", StringComparison.Ordinal);
        // Piece 0 is the text before the first fence, so piece 1 is what the fence holds.
        var block = readme[start..].Split("```")[1];
        static string[] Lines(string text) => text.Split('\n').Where(l => l.StartsWith("  -")).Select(l => l.TrimEnd()).ToArray();
        // Two empty lists would compare equal and prove nothing.
        Assert.NotEmpty(Lines(Options.Usage));
        Assert.Equal(Lines(block), Lines(Options.Usage));
    }
}
