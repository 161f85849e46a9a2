/*
 * Checks both outcomes of CommandLine.Parse: refused arguments give null options and a message
 * naming the option, while accepted ones give filled options and a null error.
 */
namespace Quill.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The rows cover malformed values, a missing value, paths that do not exist, an unknown option
    /// and two options that exclude each other. The messages are compared in full, so a change of
    /// wording has to be made here too.
    /// </summary>
    [Theory]
    [InlineData("--window 0x720", "--window: '0x720' is not a valid value")]
    [InlineData("--window 1280", "--window: '1280' is not a valid value")]
    [InlineData("--frames -3", "--frames: '-3' is not a valid value")]
    [InlineData("--safe-area 0,0,100", "--safe-area: '0,0,100' is not a valid value")]
    [InlineData("--safe-area 0,0,NaN,10", "--safe-area: '0,0,NaN,10' is not a valid value")]
    [InlineData("--log-level loud", "--log-level: 'loud' is not a valid value")]
    [InlineData("--log-level 3", "--log-level: '3' is not a valid value")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--lua-dir /no/such/scripts", "--lua-dir: '/no/such/scripts' is not a valid value")]
    [InlineData("--camera /no/such/pictures", "--camera: '/no/such/pictures' is not a valid value")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--headless --screenshot out.png", "--screenshot needs a window; it cannot be combined with --headless")]
    public void Options_that_are_not_understood_are_refused_naming_the_option(string arguments, string error)
    {
        // Splitting at spaces means that a row cannot hold a value with a space in it.
        var (options, message) = CommandLine.Parse(arguments.Split(' '));

        Assert.Null(options);
        Assert.Equal(error, message);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (options, error) = CommandLine.Parse(
            ["--window", "800x600", "--safe-area", "0,40,800,520", "--log-level", "Debug", "--frames", "3", "--screenshot", "shot.png", "--package", "app/base.apk", "--game", "xiangqi"]);

        Assert.Null(error);
        Assert.Equal((800, 600), (options!.Width, options.Height));
        Assert.Equal(new Engine.Rect(0, 40, 800, 520), options.SafeArea);
        Assert.Equal("Debug", options.LogLevel);
        Assert.Equal(3, options.Frames);
        // Relative paths come back as full paths, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("shot.png"), options.Screenshot);
        Assert.Equal(Path.GetFullPath("app/base.apk"), options.Package);
        Assert.Equal("xiangqi", options.Game);
        Assert.False(options.Headless);
        // A screenshot without --frames sets the frame count to 1; the 3 above shows that an
        // explicit count is kept.
        Assert.Equal(1, CommandLine.Parse(["--screenshot", "a.png"]).Options!.Frames);
    }
}
