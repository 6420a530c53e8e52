using Engine;

/// <summary>Turns on its camera's depth texture when it renders none; an existing setting stays.</summary>
public class EnableCameraDepthInForward : Behaviour
{
    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera && camera!.DepthTextureMode == DepthTextureMode.None) camera.DepthTextureMode = DepthTextureMode.Depth;
    }
}
