/*
 * Serves as the component under test for both copying and templates, with references to a
 * component, an object and a transform, alone and inside a list and a nested record. Awake notes
 * the speed it finds, which reveals whether fields were filled in beforehand.
 */
namespace Engine.Tests.Serialization;

/// <summary>Behaviour with stored fields of every kind a copy must carry or remap.</summary>
public class Linker : Behaviour
{
    public float Speed;
    public Linker? Partner;
    public GameObject? Target;
    public Transform? Anchor;
    public List<GameObject> Many = new();
    public Payload Data = new();
    [SerializeField] private int _stored;
    private int _runtime;
    public int Awakes { get; private set; }
    public float SpeedAtAwake { get; private set; }

    public int Stored { get => _stored; set => _stored = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }

    protected override void Awake()
    {
        Awakes++;
        SpeedAtAwake = Speed;
    }
}
