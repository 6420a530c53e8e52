using Engine;
using QVFramework.FastUI;

namespace Game;

/// <summary>
/// A timed overhead marker: shown for <see cref="stayTime"/> seconds of game time, facing the main
/// camera and scaled with its distance by its own scale distance. Main thread only.
/// </summary>
public class PvpPlayerBeat : HeadBar
{
    public const float m_minDistance = 0.3f;
    public const float m_maxDistance = 5.5f;
    public const float m_minScale = 0.1f;

    public GameObject? root;
    public float stayTime = 2f;
    public float m_scaleDistance = 5.2f;

    /// <summary>Shows <see cref="root"/> for <paramref name="stayTimeVal"/> seconds (switched off first when shown, so its effects restart).</summary>
    public void ShowPvpPlayerBeat(float stayTimeVal)
    {
        stayTime = stayTimeVal;
        if (!root) return;
        if (root!.ActiveSelf) root.SetActive(false);
        root.SetActive(true);
    }

    public override void SetHeight(float height) => Transform.LocalPosition = new Vector3(0f, height, 0f);

    protected override void FaceCamera()
    {
        stayTime -= Time.DeltaTime;
        if (stayTime < 0f && root) root!.SetActive(false);
        if (Camera.Main is not { } camera) return;
        Transform.Rotation = camera.Transform.Rotation;
        float d = Vector3.Distance(Transform.Position, camera.Transform.Position);
        float s = d < m_minDistance ? m_minScale : d > m_maxDistance ? 1f : Mathf.Lerp(m_minScale, 1f, (d - m_minDistance) / m_scaleDistance);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
