namespace Engine.Tests.Serialization;

/// <summary>Plain stored data holding a scene reference.</summary>
[Serializable]
public class Payload
{
    public string Label = "";
    public GameObject? Ref;
}
