using HitchHaul.Game.Content;
using HitchHaul.Game.Shell;

namespace HitchHaul.Game.Tests.Shell;

public class CommandLineTests
{
    /// <summary>
    /// The window starts opening before the words are parsed when they surely ask for a windowed
    /// run; a run the parser takes as headless or as a help request must never be judged so.
    /// </summary>
    [Theory]
    [InlineData(true, "--seconds", "0.5", "--data-dir", "/tmp/x")]
    [InlineData(true, "--level", "3", "--mode", "city", "--truck", "0")]
    [InlineData(true, "--level", "99")]
    [InlineData(true)]
    [InlineData(false, "--headless")]
    [InlineData(false, "--seconds", "1", "--headless")]
    [InlineData(false, "--headless=true")]
    [InlineData(false, "--headless:true")]
    [InlineData(false, "--headless", "true")]
    [InlineData(false, "--headless", "false")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "-?")]
    [InlineData(false, "/?")]
    [InlineData(false, "/h")]
    [InlineData(false, "--version")]
    [InlineData(false, "@/tmp/words.rsp")]
    [InlineData(false, "--data-dir", "--headless")]
    public void Only_words_that_surely_ask_for_a_window_open_one_before_the_parse(bool expected, params string[] args)
    {
        Assert.Equal(expected, CommandLine.SurelyWindowed(args));
        if (!expected) return;
        int parsed = CommandLine.Parse(args, SceneCatalog.Names.ToArray(), out var opts, out _);
        Assert.NotEqual(1, parsed); // not a help request
        Assert.False(opts.Headless);
    }
}
