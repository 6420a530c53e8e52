/*
 * Feeds Input one frame at a time through SetFrame and checks that down and up come from comparing
 * held state with the previous frame, or from the frame's own Pressed and Released lists.
 */
namespace Engine.Tests.Platform;

public class InputTests : EngineTest
{
    [Fact]
    public void Presses_and_releases_are_derived_from_held_state_between_frames()
    {
        // MouseButtons is a bit mask: 1 sets bit 0, which is button 0 and also KeyCode.Mouse0.
        Input.SetFrame(new InputFrame { MouseButtons = 1, KeysHeld = new[] { KeyCode.A }, MousePosition = new Vector2(10, 20) });
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.Mouse0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);

        Input.SetFrame(new InputFrame { MouseButtons = 1, KeysHeld = new[] { KeyCode.A }, MouseScrollDelta = new Vector2(0, -1), InputString = "你好" });
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.Equal(-1f, Input.MouseScrollDelta.Y);
        Assert.Equal("你好", Input.InputString);

        // An empty frame holds nothing, so what was held before counts as released and the text is
        // cleared.
        Input.SetFrame(new InputFrame());
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Input.GetKeyUp(KeyCode.A) && !Input.GetKey(KeyCode.A));
        Assert.Equal("", Input.InputString);
        Assert.False(Input.GetMouseButton(9));
    }

    [Fact]
    public void A_click_between_two_frames_is_not_lost()
    {
        // Both edges are reported though nothing is held in this frame.
        Input.SetFrame(new InputFrame { Pressed = new[] { KeyCode.Mouse0 }, Released = new[] { KeyCode.Mouse0 } });
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }
}
