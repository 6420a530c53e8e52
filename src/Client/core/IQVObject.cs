/*
 * Sets the contract for registry services: two update passes taking two time values, registration
 * hooks, messages, reset and removal.
 */
namespace QVFramework;

/// <summary>A service of the per-frame registry.</summary>
public interface IQVObject
{
    string? getName();
    int getType();
    void onUpdate(float dtTime, float unscaleDtTime);
    void onLateUpdate(float dtTime, float unscaleDtTime);
    bool onRegister(string name);
    void onUnregister();
    void onMessage(object[] parms);
    void onReset();
    void deleteObject();
    bool isRemoved();
}
