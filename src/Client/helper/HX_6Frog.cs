using Engine;

/// <summary>
/// The hexagonal fog over a board: owns one <see cref="FOW6Map"/>, opens the viewer's cell every
/// <see cref="updateTime"/> seconds and blends the displayed fog every frame. The fog only ever opens.
/// </summary>
public class HX_6Frog : Behaviour
{
    public FOW6Map? map;
    public int wCell = 1;
    public int hCell = 1;
    public int length = 50;
    public float updateTime = 0.5f;
    public int nowPosX;
    public int nowPosY;
    public float viewRange = 400f;
    public int rot;

    protected override void Awake() => InvokeRepeating(nameof(NewFog), 0f, updateTime);

    protected override void Update() => LerpFog();

    protected override void OnDestroy() => map?.Release();

    /// <summary>A new closed fog of the component's size; the previous one's textures go back to the pool.</summary>
    public void initDataMap()
    {
        var next = new FOW6Map();
        next.InitMap(wCell, hCell, length);
        map?.Release();
        map = next;
    }

    public void NewFog()
    {
        if (map is null) return;
        map.FreshFog();
        map.ComputeFog(nowPosX, nowPosY);
        map.genNowFrog();
    }

    public void setPosVisited(int x, int y) => map?.computeVisite(x, y);

    public void LerpFog() => map?.Lerp();

    public RenderTexture? getFrogTextrue() => map?.FogTexture;
}
