/*
 * Ties a bundle reference the caller already took, for instance through Load, to a node's
 * lifetime; nothing here adds one.
 */
using Engine;

namespace QVFramework;

/// <summary>Holds one bundle reference for its scene object and gives it back when destroyed.</summary>
public class QVAssetReleaser : Behaviour
{
    public int abIndex = -1;

    public static void AutoRelease(int abIndex, GameObject? node)
    {
        // Returning here releases nothing, so the reference stays with the caller.
        if (abIndex < 0 || node is null || !node) return;
        node.GetOrAddComponent<QVAssetReleaser>()._AutoRelease(abIndex);
    }

    public static void AutoRelease(string fileName, GameObject? node) => AutoRelease(QVAssetBundleManager.NameToIndex(fileName), node);

    public static void AutoReleaseByAsset(string resName, GameObject? node) => AutoRelease(QVAssetBundleManager.AssetNameToIndex(resName), node);

    public void _AutoRelease(int index)
    {
        // Loading index 3 twice for one node counts 2; this drops it to 1, left for OnDestroy.
        if (abIndex >= 0) QVAssetBundleManager.Unload(abIndex);
        abIndex = index;
    }

    protected override void OnDestroy()
    {
        if (abIndex == -1) return;
        int held = abIndex;
        // Cleared before the release, so a repeated call gives nothing back twice.
        abIndex = -1;
        QVAssetBundleManager.Unload(held);
    }
}
