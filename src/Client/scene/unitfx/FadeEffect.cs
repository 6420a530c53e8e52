/*
 * Runs one timed change of a transparency value at a time over a unit's replacement materials.
 * ChangeAlphaValue records the change, UpdateAlphaValue computes a value per fixed step, and
 * SetAlphaValue writes it and stores it in currAlphaValue. That stored value is the start of the
 * next change, so the writes should go through SetAlphaValue to keep both in step.
 */
using Engine;

namespace Game;

/// <summary>
/// Fades a unit to a chosen transparency through "AlphaSurfaceShader.shader": the materials are
/// swapped when the component is created, "_AlphaScale" changes in timed fixed-step changes, and the
/// captured materials come back when the component goes. Main thread only.
/// </summary>
public class FadeEffect : Behaviour
{
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> originalSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> originalMrmDict = [];
    public readonly Dictionary<SkinnedMeshRenderer, Material?[]> alphaSmrmDict = [];
    public readonly Dictionary<MeshRenderer, Material?[]> alphaMrmDict = [];

    public float currAlphaValue = 1f;
    public float changeAlphaRunTime;
    public bool changeAlphaRunning;
    public float changeAlphaStartValue;
    public float changeAlphaEndValue;
    public float changeAlphaEndTime;

    protected override void Awake() => ReplaceAlphaMaterials();

    protected override void FixedUpdate() => UpdateAlphaValue();

    protected override void OnDestroy() => RestoreOriginalRenderers();

    internal void ReplaceAlphaMaterials()
    {
        var shader = UnitMaterialFrame.LoadShader("AlphaSurfaceShader.shader");
        // With no shader the renderers keep their materials and the dictionaries stay empty, while
        // currAlphaValue still follows the changes.
        if (shader is null)
        {
            Log.Info("alphaShader is null ");
            return;
        }
        Material Alpha(Material? instance) => UnitMaterialFrame.FromShader(shader, instance, "{0}_alpha");
        UnitMaterialFrame.Swap(UnitMaterialFrame.SkinnedRenderers(GameObject), originalSmrmDict, alphaSmrmDict, Alpha);
        UnitMaterialFrame.Swap(UnitMaterialFrame.MeshRenderers(GameObject), originalMrmDict, alphaMrmDict, Alpha);
    }

    internal void RestoreOriginalRenderers() => UnitMaterialFrame.Restore(originalSmrmDict, originalMrmDict);

    /// <summary>
    /// Replaces a running change and continues from the current value, so the fade does not jump.
    /// </summary>
    public void ChangeAlphaValue(float alphaValue, float duration)
    {
        changeAlphaStartValue = currAlphaValue;
        changeAlphaEndValue = alphaValue;
        changeAlphaEndTime = duration;
        changeAlphaRunTime = 0f;
        changeAlphaRunning = true;
    }

    internal void UpdateAlphaValue()
    {
        if (!changeAlphaRunning) return;
        changeAlphaRunTime += Time.DeltaTime;
        float value;
        // From 1 to 0.25 over 2 seconds, 0.5 seconds gives a factor of 0.25 and a value of 0.8125.
        // A zero duration goes straight to the end value without dividing.
        if (changeAlphaRunTime < changeAlphaEndTime)
            value = CalcAlphaLerp(changeAlphaStartValue, changeAlphaEndValue, changeAlphaRunTime / changeAlphaEndTime);
        else
        {
            value = changeAlphaEndValue;
            // Only stops later steps; the exact end value is still written below.
            changeAlphaRunning = false;
        }
        SetAlphaValue(value);
    }

    /// <summary>
    /// Does not stop a running change, whose next step overwrites this value.
    /// </summary>
    public void SetAlphaValue(float value)
    {
        UnitMaterialFrame.SetFloat(alphaSmrmDict, alphaMrmDict, "_AlphaScale", value);
        currAlphaValue = value;
    }

    internal static float CalcAlphaLerp(float from, float to, float factor) => (to - from) * factor + from;
}
