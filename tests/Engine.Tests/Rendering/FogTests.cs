namespace Engine.Tests.Rendering;

public sealed class FogTests : RenderTest
{
    // A white quad 10 units in front of the camera, seen through red fog (0.5 wide, so all its corners are about 10 away).
    [Theory]
    [InlineData(false, FogMode.Linear, 0f, 255)]
    [InlineData(true, FogMode.Linear, 0f, 128)] // half way from 0 to 20
    [InlineData(true, FogMode.Exponential, 0.05f, 155)] // e^-0.5
    [InlineData(true, FogMode.ExponentialSquared, 0.05f, 199)] // e^-0.25
    public void Fog_thickens_with_distance_as_its_mode_says(bool on, FogMode mode, float density, int whiteLeft)
    {
        RenderSettings.Fog = on;
        RenderSettings.FogMode = mode;
        RenderSettings.FogColor = Color.Red;
        RenderSettings.FogDensity = density;
        RenderSettings.FogStartDistance = 0f;
        RenderSettings.FogEndDistance = 20f;
        MakeCamera("cam", new Vector3(0f, 0f, -10f), background: Color.Gray);
        MakeQuad("quad", Vector3.Zero, 0.5f, Color.White);
        Frames(1);
        AssertNear(new Color32(255, (byte)whiteLeft, (byte)whiteLeft, 255), ScreenPixel(Width / 2, Height / 2), 3);
        // the background is not a surface: no fog on it
        AssertNear(new Color32(128, 128, 128, 255), ScreenPixel(1, 1));
    }

    [Fact]
    public void Linear_fog_hides_whatever_lies_past_its_end()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Color.Blue;
        RenderSettings.FogStartDistance = 1f;
        RenderSettings.FogEndDistance = 5f;
        MakeCamera("cam", new Vector3(0f, 0f, -10f), background: Color.Gray);
        MakeQuad("far", Vector3.Zero, 0.5f, Color.White);
        Frames(1);
        AssertNear(new Color32(0, 0, 255, 255), ScreenPixel(Width / 2, Height / 2));
    }
}
