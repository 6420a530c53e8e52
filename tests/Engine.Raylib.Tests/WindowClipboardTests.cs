/*
 * Sends one text from the immediate UI to Raylib's clipboard and another the opposite way, on the
 * window thread, then compares both on the test's thread.
 */
namespace Engine.Raylib.Tests;

/// <summary>With a window open, the immediate UI's clipboard is the desktop's.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowClipboardTests(WindowFixture fixture)
{
    [Fact]
    public void The_copy_buffer_is_the_desktop_clipboard_while_a_window_is_open()
    {
        string? desktop = null, back = null;
        fixture.Run(_ =>
        {
            // The Chinese characters extend the check to text outside ASCII.
            ImmediateUIUtility.SystemCopyBuffer = "复制 copied";
            desktop = Raylib_cs.Raylib.GetClipboardText_();
            Raylib_cs.Raylib.SetClipboardText("from the desktop");
            back = ImmediateUIUtility.SystemCopyBuffer;
        });
        Assert.Equal("复制 copied", desktop);
        Assert.Equal("from the desktop", back);
    }
}
