/*
 * Drives a colour overlay on a unit's renderers as a small state machine. ChangeColor and
 * RestoreColor only record start, end and duration; UpdateColor then advances the shared change
 * fields and hands each interpolated value to SetColor. SetColor writes to the replacement
 * materials and remembers the value, which is where the next transition starts. The swap must
 * therefore have filled the replacement dictionaries before a tint can show.
 */
using Engine;

namespace Game;

/// <summary>
/// Tints a unit through "ColorChange.shader": every renderer's materials are replaced by tint
/// materials when the component is created, tints change in timed transitions advanced by the fixed
/// step, and the captured materials come back when the component goes (also at the end of a restore
/// transition that asked for it). Main thread only.
/// </summary>
public class ColorChange : Behaviour
{
    public enum State
    {
        NO_COLOR = 0,
        CHANGE_COLOR = 1,
        IN_COLOR = 2,
        RESTORE_COLOR = 3,
    }

    /// <summary>
    /// Resting tint: it is paired with overlay 0 at the end of a restore, and currColor starts from
    /// it.
    /// </summary>
    private static readonly Color NoTint = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Captured materials by renderer, read only to put them back; the replace dictionaries below
    /// hold the instances that SetColor writes to.
    /// </summary>
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> originalSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> originalMrmDict = [];
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> replaceSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> replaceMrmDict = [];

    public State currState = State.NO_COLOR;
    public Color currColor = NoTint;
    public float currColorOverlay;
    public bool changing;
    /// <summary>
    /// Time accumulated since the transition began; changeEndTime is the duration it is compared
    /// with, not a clock time.
    /// </summary>
    public float changeRunTime;
    public float changeEndTime;
    public Color changeStartColor;
    public Color changeEndColor;
    public float changeStartColorOverlay;
    public float changeEndColorOverlay;
    /// <summary>
    /// Read only when a restore runs to its end, so a ChangeColor issued before that keeps the
    /// component alive.
    /// </summary>
    public bool needDestroy;

    protected override void Awake() => ReplaceMaterials();

    protected override void FixedUpdate() => UpdateColor();

    protected override void OnDestroy() => RestoreMaterials();

    internal void ReplaceMaterials()
    {
        var shader = UnitMaterialFrame.LoadShader("ColorChange.shader");
        // Without the shader nothing is swapped and the dictionaries stay empty; transitions still
        // advance and update currColor, but reach no material.
        if (shader is null)
        {
            Log.Info("colorChangeShader is null ");
            return;
        }
        Material Tint(Material? instance)
        {
            var m = UnitMaterialFrame.FromShader(shader, instance, "{0}_colorChange");
            // Maps are copied only where the source material has them, otherwise the new
            // material's own value stays; the two floats below fall back to 1 instead.
            foreach (var texture in (ReadOnlySpan<string>)["_MetallicGlossMap", "_BumpMap"])
                if (instance && instance!.HasProperty(texture)) m.SetTexture(texture, instance.GetTexture(texture));
            foreach (var value in (ReadOnlySpan<string>)["_Metallic", "_Glossiness"])
                m.SetFloat(value, instance && instance!.HasProperty(value) ? instance.GetFloat(value) : 1f);
            return m;
        }
        UnitMaterialFrame.Swap(UnitMaterialFrame.SkinnedRenderers(GameObject), originalSmrmDict, replaceSmrmDict, Tint);
        UnitMaterialFrame.Swap(UnitMaterialFrame.MeshRenderers(GameObject), originalMrmDict, replaceMrmDict, Tint);
    }

    internal void RestoreMaterials() => UnitMaterialFrame.Restore(originalSmrmDict, originalMrmDict);

    /// <summary>
    /// Starts from the values last written, so interrupting a transition causes no jump: cut off at
    /// overlay 0.2, the new one begins at 0.2. The first new value is written by the next fixed
    /// step.
    /// </summary>
    public void ChangeColor(Color color, float overlay, float duration)
    {
        changeStartColor = currColor;
        changeStartColorOverlay = currColorOverlay;
        changeEndColor = color;
        changeEndColorOverlay = overlay;
        changeEndTime = duration;
        changeRunTime = 0f;
        changing = true;
        currState = State.CHANGE_COLOR;
    }

    public void RestoreColor(float duration, bool destroy)
    {
        changeStartColor = currColor;
        changeStartColorOverlay = currColorOverlay;
        changeEndColor = NoTint;
        changeEndColorOverlay = 0f;
        changeEndTime = duration;
        changeRunTime = 0f;
        changing = true;
        currState = State.RESTORE_COLOR;
        needDestroy = destroy;
    }

    internal void UpdateColor()
    {
        if (!changing) return;
        changeRunTime += Time.DeltaTime;
        // A duration of zero or less fails this test on the first step, so the end value is
        // applied at once and the division never sees zero. With overlay 0 to 0.8 over 2 seconds,
        // 0.5 seconds gives t = 0.25 and overlay 0.2.
        if (changeRunTime < changeEndTime)
        {
            float t = changeRunTime / changeEndTime;
            SetColor(LerpColor(changeStartColor, changeEndColor, t), Lerp(changeStartColorOverlay, changeEndColorOverlay, t));
            return;
        }
        changing = false;
        switch (currState)
        {
            case State.CHANGE_COLOR:
                currState = State.IN_COLOR;
                // Writes the exact target, since the last interpolated step falls short of it.
                SetColor(changeEndColor, changeEndColorOverlay);
                break;
            case State.RESTORE_COLOR:
                currState = State.NO_COLOR;
                SetColor(NoTint, 0f);
                // Destroying the component leads to OnDestroy, which puts the captured materials
                // back.
                if (needDestroy) Destroy(this);
                break;
        }
    }

    /// <summary>Writes the tint to every tint material at once; a running transition goes on and overwrites it.</summary>
    public void SetColor(Color color, float colorOverlay)
    {
        foreach (var materials in replaceSmrmDict.Values) Write(materials, color, colorOverlay);
        foreach (var materials in replaceMrmDict.Values) Write(materials, color, colorOverlay);
        // Recorded even if no material was written, because the next transition starts from here.
        currColor = color;
        currColorOverlay = colorOverlay;
    }

    private static void Write(Material?[] materials, Color color, float overlay)
    {
        foreach (var m in materials)
        {
            if (!m) continue;
            m!.SetColor("_Color", color);
            m.SetFloat("_ColorOverlay", overlay);
        }
    }

    /// <summary>
    /// The factor is not clamped; UpdateColor passes only values below 1.
    /// </summary>
    internal static Color LerpColor(Color from, Color to, float factor) =>
        new(from.R + (to.R - from.R) * factor, from.G + (to.G - from.G) * factor, from.B + (to.B - from.B) * factor, from.A + (to.A - from.A) * factor);

    internal static float Lerp(float from, float to, float factor) => (to - from) * factor + from;
}
