namespace App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void No_arguments_run_until_closed_with_default_folders()
    {
        var o = AppOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions(), o);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = AppOptions.Parse(["--frames", "12", "--screenshot=out/shot.png", "--data-dir", "/d", "--assets-dir=/a"], out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions { Frames = 12, Screenshot = "out/shot.png", DataDir = "/d", AssetsDir = "/a" }, o);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "")]
    [InlineData("--fullscreen")]
    [InlineData("stray")]
    public void Bad_arguments_give_an_error_text(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
