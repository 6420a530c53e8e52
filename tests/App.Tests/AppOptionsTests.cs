/*
 * Pins down how AppOptions.Parse turns command-line arguments into options: a good line gives an
 * options object and a null error, a bad one gives null and an error text.
 */
namespace App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void No_arguments_run_until_closed_with_default_folders()
    {
        var o = AppOptions.Parse([], out var error);
        Assert.Null(error);
        // Compares two separate instances, so AppOptions has to keep equality by value.
        Assert.Equal(new AppOptions(), o);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". Zero is accepted for the script time limit,
        // whereas the cases below reject it for frames and log size.
        var o = AppOptions.Parse(["--frames", "12", "--screenshot=out/shot.png", "--data-dir", "/d", "--assets-dir=/a",
            "--log-max-mb", "2", "--script-time-limit=0"], out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions { Frames = 12, Screenshot = "out/shot.png", DataDir = "/d", AssetsDir = "/a",
            LogMaxMegabytes = 2, ScriptTimeLimitSeconds = 0 }, o);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "")]
    [InlineData("--log-max-mb", "0")]
    [InlineData("--script-time-limit", "-1")]
    [InlineData("--fullscreen")]
    [InlineData("stray")]
    public void Bad_arguments_give_an_error_text(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
