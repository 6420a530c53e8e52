using Engine;

namespace QVFramework;

// The application's root object sits with the host: the script manager creates it when the
// lifecycle (one floor up) has not set it yet.
public static partial class QVApp
{
    public static GameObject? appGameObject;
}
