/*
 * SetHeadType has to run first: it shows one layout and binds the fields that the setters for
 * name, title, state and health write to. Setters whose part was not found do nothing, so callers
 * can use them with whichever layout is active. Independently of these, LateUpdate calls
 * FaceCamera, which copies the camera's rotation and applies the scale from ScaleAt.
 */
using Engine;
using Engine.UI;

namespace QVFramework.FastUI;

/// <summary>
/// The bar floating above a unit: its name in three text meshes, a health bar and, for characters
/// that are not players, a title block. One template holds three layouts under "Root"; the chosen
/// one is bound to the fields. Every frame, after all updates, the bar faces the main camera and
/// scales with its distance from it. Main thread only.
/// </summary>
public class HeadBar : Behaviour
{
    public const float _minDistance = 0.3f;
    public const float _maxDistance = 5.5f;
    public const float _minScale = 0.1f;

    private static readonly string[] Layouts = ["Root/monster", "Root/teamer", "Root/npc"];

    /// <summary>
    /// Equals _maxDistance minus _minDistance (5.5 - 0.3), which makes the scale reach 1 just at
    /// the far limit; change the three together.
    /// </summary>
    public float _scaleDistance = 5.2f;
    public TextMesh? mName, mName1, mName2;
    public GameObject? mNameFrame;
    public List<TextMesh>? mTitleNameList;
    public ImageSwitcher? mStateImageSwitcher;
    public Image? mTitleIcon;
    public Image? mHp;

    public void SetHeadType(int headType)
    {
        // Hiding all layouts first keeps a reused bar from showing two. A type outside 0 to 2
        // leaves all of them hidden.
        foreach (var path in Layouts) Transform.Find(path)?.GameObject.SetActive(false);
        if (headType is >= 0 and <= 2)
        {
            string root = Layouts[headType];
            Transform.Find(root)?.GameObject.SetActive(true);
            mName = Part<TextMesh>(root + "/Name");
            mName1 = Part<TextMesh>(root + "/Name_bg1");
            mName2 = Part<TextMesh>(root + "/Name_bg2");
            if (headType < 2)
            {
                mHp = Part<Image>(root + "/Hp/Fg");
                mNameFrame = Transform.Find(root + "/Hp/light")?.GameObject;
            }
            else
            {
                mTitleNameList = new[] { "/Icon/Name", "/Icon/Name_bg1", "/Icon/Name_bg2" }
                    .Select(p => Part<TextMesh>(root + p)).Where(t => t is not null).Select(t => t!).ToList();
                mStateImageSwitcher = Part<ImageSwitcher>(root + "/Icon/State");
                mTitleIcon = Part<Image>(root + "/Icon/Image");
                // The state picture stays hidden until a state is set.
                SetTitleState(-1);
            }
        }
        // Must follow the binding above, because it works on the name meshes just found.
        ChangeShader();
        SetNameActive(false);
    }

    private T? Part<T>(string path) where T : Component => Transform.Find(path)?.GetComponent<T>();

    private static bool Has(EngineObject? o) => o is not null && o;

    public void SetName(string name)
    {
        foreach (var t in new[] { mName, mName1, mName2 })
            if (Has(t)) t!.Text = name;
    }

    public void SetTitleName(string name)
    {
        foreach (var t in mTitleNameList ?? [])
            if (Has(t)) t.Text = name;
    }

    public void SetTitleState(int state)
    {
        if (!Has(mStateImageSwitcher)) return;
        if (state == -1)
        {
            mStateImageSwitcher!.GameObject.SetActive(false);
            return;
        }
        mStateImageSwitcher!.GameObject.SetActive(true);
        // ImageSwitcher takes 0 as its default sprite and 1 upwards as the extras; an index beyond
        // them leaves the shown sprite unchanged.
        mStateImageSwitcher.spriteIndex = state;
    }

    public void SetNameActive(bool active)
    {
        // Switches the light object under the health bar; the name meshes themselves are not
        // touched.
        if (Has(mNameFrame)) mNameFrame!.SetActive(active);
    }

    public void SetNameActiveInPvp(bool active)
    {
        if (Has(mNameFrame)) mNameFrame!.SetActive(false);
    }

    public void SetHp(float val)
    {
        if (Has(mHp)) mHp!.FillAmount = Math.Clamp(val, 0f, 1f);
    }

    public void SetHPHeight(float val)
    {
        if (!Has(mHp) || mHp!.Transform is not RectTransform rect) return;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, val);
    }

    public virtual void SetHeight(float height) => Transform.LocalPosition = new Vector3(0f, height, 0f);

    public void ChangeShader()
    {
        foreach (var t in new[] { mName, mName1, mName2 })
            if (Has(t)) ReplaceShader(t!);
    }

    public void ReplaceShader(TextMesh tMesh)
    {
        var shader = Shader.Find("GUI/3D Text Shader");
        if (shader is null || tMesh.GetComponent<Renderer>() is not { } renderer || renderer.SharedMaterial is not { } current) return;
        // The shader is set on a copy of the material, so other renderers that share the current
        // one keep their look.
        renderer.SharedMaterial = new Material(current) { Shader = shader };
    }

    /// <summary>The scale at a distance from the camera: the minimum up close, 1 far away, linear between.</summary>
    public float ScaleAt(float distance) =>
        distance < _minDistance ? _minScale
        : distance > _maxDistance ? 1f
        : Mathf.Lerp(_minScale, 1f, (distance - _minDistance) / _scaleDistance);

    protected override void LateUpdate() => FaceCamera();

    protected virtual void FaceCamera()
    {
        if (Camera.Main is not { } camera) return;
        // Taking the camera's rotation, not turning towards its position, keeps bars parallel to
        // the view plane wherever they stand.
        Transform.Rotation = camera.Transform.Rotation;
        // At distance 2.9 the blend is (2.9 - 0.3) / 5.2 = 0.5, giving a scale of 0.1 + 0.5 * 0.9
        // = 0.55.
        float s = ScaleAt(Vector3.Distance(Transform.Position, camera.Transform.Position));
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
