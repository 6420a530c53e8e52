using Engine;
using Engine.EventSystems;

namespace QVFramework.FastUI;

/// <summary>The pointer input module of the UI root, able to tell what lies under a pointer.</summary>
public class UIInputModuleEx : StandaloneInputModule
{
    /// <summary>The object the current raycast of the pointer's last event data hit; none when the module has no data for it.</summary>
    public GameObject? GameObjectUnderPointer(int pointerId) => CurrentRaycastObject(pointerId);

    public GameObject? GameObjectUnderPointer() => GameObjectUnderPointer(-1);
}
