using Engine;

namespace QVFramework;

/// <summary>The copy camera's image effect: the manager's scene texture replaces whatever the copy camera drew.</summary>
public class QVRTScene : Behaviour, IImageEffect
{
    public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.Blit(QVRTSceneManager.Instance.GetRenderTexture(), destination);
}
