namespace QVFramework;

/// <summary>Type bits of a registered service.</summary>
[Flags]
public enum QVObjectType
{
    _ObjectType_Object = 1,
    _ObjectType_Module = 2,
    _ObjectType_UIBase = 4,
    _ObjectType_SystemBase = 8,
}
