namespace Engine;

/// <summary>One level of detail: the screen height below which the next level takes over, and its renderers.</summary>
public readonly struct LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
{
    public float ScreenRelativeTransitionHeight { get; } = screenRelativeTransitionHeight;
    public Renderer[] Renderers { get; } = renderers ?? [];
}

/// <summary>
/// Levels of detail of an object: each level's renderers are shown while it is the chosen level and
/// hidden otherwise. Without a forced level, level 0 is shown (the desktop draws at full detail).
/// Main thread only.
/// </summary>
public sealed class LODGroup : Component
{
    private LOD[] _lods = [];

    /// <summary>The level forced by <see cref="ForceLOD"/>, or -1 when none is.</summary>
    public int ForcedLevel { get; private set; } = -1;

    public int LodCount => _lods.Length;

    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    public void SetLODs(LOD[] lods)
    {
        _lods = lods is null ? [] : (LOD[])lods.Clone();
        Show(ForcedLevel < 0 ? 0 : ForcedLevel);
    }

    /// <summary>Shows only the level <paramref name="index"/>; a negative index gives the choice back.</summary>
    public void ForceLOD(int index)
    {
        ForcedLevel = index < 0 ? -1 : Math.Min(index, Math.Max(0, _lods.Length - 1));
        Show(ForcedLevel < 0 ? 0 : ForcedLevel);
    }

    private void Show(int level)
    {
        for (int i = 0; i < _lods.Length; i++)
            foreach (var r in _lods[i].Renderers)
                if (r) r.Enabled = i == level;
        // A renderer listed on two levels stays shown when either of them is the chosen one.
        if (level < _lods.Length)
            foreach (var r in _lods[level].Renderers)
                if (r) r.Enabled = true;
    }
}
