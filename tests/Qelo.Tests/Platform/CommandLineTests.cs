/*
 * Checks how CommandLine.Parse turns arguments into CommandLineOptions and which message a bad
 * command line gives. Most cases go through the local Parse helper, which makes the argument array
 * from one string. Errors are compared by their full text, so a changed message in the parser
 * needs the same change here.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splitting at spaces and dropping empty pieces means that no argument can contain a space or
    /// be empty here; an empty string gives no arguments at all.
    /// </summary>
    static CommandLineOptions Parse(string line) =>
        CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void NoArgumentsOpenTheWindowWithDefaults()
    {
        CommandLineOptions options = Parse("");
        // Lists and arrays compare by reference and not by content, so both collections are set to
        // [] before the options are compared as a whole.
        Assert.Equal(new CommandLineOptions(), options with { Settings = [], Presses = [] });
        Assert.False(options.Headless);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Values come both after a space and after an equals sign. Repeated --setting and --press
        // options add up in the order given, and Name=a=b is cut at its first equals sign, which
        // leaves the value a=b. The link after --fake-cameras stays a link, because that option
        // takes no value.
        CommandLineOptions o = Parse(
            "--headless --fast --data-dir /d --assets-dir=/a --cache-dir /c --setting LogLevel=1 --setting Name=a=b " +
            "--press button@1.5 --press triple@3 --quit-after 2.5 --device-model RayNeo --fake-cameras qelo7://mirel/login?code=x");

        Assert.True(o.Headless && o.Fast);
        Assert.Equal(("/d", "/a", "/c"), (o.DataDir, o.AssetsDir, o.CacheDir));
        Assert.Equal([new("LogLevel", "1"), new("Name", "a=b")], o.Settings);
        Assert.Equal([new InputPress(PressKind.Button, 1.5), new InputPress(PressKind.Triple, 3)], o.Presses);
        Assert.Equal(2.5, o.QuitAfterSeconds);
        Assert.Equal("RayNeo", o.DeviceModel);
        Assert.True(o.FakeCameras);
        Assert.Equal("qelo7://mirel/login?code=x", o.LaunchUrl);
    }

    [Fact]
    public void ScreenshotAndHelp()
    {
        // The check of the extension ignores case, and the path is kept as typed.
        Assert.Equal("shot.PNG", Parse("--screenshot shot.PNG").ScreenshotPath);
        Assert.True(Parse("--help").Help);
        Assert.Contains("--quit-after SECONDS", CommandLine.Usage);
    }

    /// <summary>
    /// An option that lacks its value does not swallow the next option: --data-dir --headless fails
    /// as a missing folder. The number 1,5 is refused because only a point separates decimals. Some
    /// rows hold options that are valid alone and fail in combination, such as --fast without
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("--foo", "unknown option --foo")]
    [InlineData("--foo=1", "unknown option --foo")]
    [InlineData("-h", "unexpected argument '-h' (a link starts with qelo7://)")]
    [InlineData("--quit-after", "--quit-after needs a number of seconds")]
    [InlineData("--quit-after soon", "--quit-after needs a number of seconds")]
    [InlineData("--quit-after -1", "--quit-after needs a number of seconds")]
    [InlineData("--quit-after Infinity", "--quit-after needs a number of seconds")]
    [InlineData("--quit-after 1,5", "--quit-after needs a number of seconds")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--setting LogLevel", "--setting needs NAME=VALUE")]
    [InlineData("--setting =1", "--setting needs NAME=VALUE")]
    [InlineData("--setting a;b=1", "--setting needs NAME=VALUE")]
    [InlineData("--press button", "--press needs INPUT@SECONDS with INPUT button, single, double, triple, camera or cycle")]
    [InlineData("--press hold@1", "--press needs INPUT@SECONDS with INPUT button, single, double, triple, camera or cycle")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a FILE.png")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs a window; leave out --headless")]
    [InlineData("--fast", "--fast needs --headless: a window runs in real time")]
    [InlineData("qelo7://a qelo7://b", "only one qelo7:// link may be given")]
    [InlineData("https://example.org", "unexpected argument 'https://example.org' (a link starts with qelo7://)")]
    public void BadCommandLinesNameTheProblem(string line, string message)
    {
        var error = Assert.Throws<CommandLineException>(() => Parse(line));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void ALinkWithALineBreakIsRefused()
    {
        // The array is passed directly because the helper would cut this argument at its spaces.
        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["qelo7://mirel/login\nqelo fake line"]));
        Assert.Equal("the qelo7:// link contains control characters", error.Message);
    }
}
