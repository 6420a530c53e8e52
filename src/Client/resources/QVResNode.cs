namespace QVFramework;

/// <summary>A pooled node: captured once, parked when given back, restored when handed out.</summary>
public interface QVResNode
{
    int GetResType();
    void Init();
    void OnRelease();
    void OnCreate();
    void SetVisible(bool b);
}
