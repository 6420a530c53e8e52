using Engine;

/// <summary>A road authoring node: completes its "road", "event" and "roadPoint" children when it starts.</summary>
public class HX_Road : Behaviour
{
    public Transform? roadNode;
    public Transform? eventNode;
    public float cubeScale = 20f;

    protected override void Start() => checkRoad();

    public void checkRoad()
    {
        roadNode = HX_BezierNode.ChildOrNew(Transform, "road", Vector3.Zero);
        eventNode = HX_BezierNode.ChildOrNew(Transform, "event", Vector3.Zero);
        if (HX_BezierNode.DirectChild(Transform, "roadPoint") is null)
            HX_BezierNode.ChildOrNew(Transform, "roadPoint", Vector3.Zero).GameObject.AddComponent<HX_RoadPoint>();
    }

    public Transform? getRoad() => roadNode;

    public Transform? getEvent() => eventNode;
}

/// <summary>The data of one point of a road.</summary>
public class HX_RoadPoint : Behaviour
{
    public int eventType;
    public int eventID;
    public int index = -1;
}
