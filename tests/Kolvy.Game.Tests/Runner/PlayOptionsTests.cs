using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

public class PlayOptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var (o, error) = PlayOptions.Parse([]);
        Assert.Null(error);
        Assert.Equal(1800, o!.Seconds);
        Assert.Equal(1, o.Players);
        Assert.Equal(1, o.Seed);
        Assert.False(o.Realtime);
        Assert.Equal(Path.GetFullPath("kolvy-data"), o.DataFolder);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = PlayOptions.Parse(["--seconds", "90.5", "--players", "3", "--seed", "-4", "--data", "some/dir", "--realtime", "--plain"]);
        Assert.Null(error);
        Assert.Equal(new PlayOptions { Seconds = 90.5, Players = 3, Seed = -4, DataFolder = Path.GetFullPath("some/dir"), Realtime = true, Plain = true }, o);
    }

    [Theory]
    [InlineData("--seconds", "0", "--seconds")]
    [InlineData("--seconds", "-5", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--seconds", "abc", "--seconds")]
    [InlineData("--seconds", null, "--seconds")]
    [InlineData("--players", "0", "--players")]
    [InlineData("--players", "17", "--players")]
    [InlineData("--players", "2.5", "--players")]
    [InlineData("--seed", "x", "--seed")]
    [InlineData("--data", " ", "--data")]
    [InlineData("--fast", null, "'--fast'")]
    public void A_bad_value_is_refused_with_its_option_named(string name, string? value, string expected)
    {
        var (o, error) = PlayOptions.Parse(value is null ? [name] : [name, value]);
        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData(new[] { "play", "--players", "0" }, 2)]
    [InlineData(new[] { "dance" }, 2)]
    [InlineData(new[] { "cloud", "get" }, 2)]
    [InlineData(new[] { "cloud", "get", "a/b", "--db", "other" }, 2)]
    [InlineData(new[] { "cloud", "get", "a.b" }, 2)]
    [InlineData(new[] { "help" }, 0)]
    public async Task The_command_line_answers_bad_use_with_its_usage(string[] args, int code)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(code, await KolvyCommand.RunAsync(args, output, error));
        Assert.Contains("kolvy", code == 0 ? output.ToString() : error.ToString());
    }
}
