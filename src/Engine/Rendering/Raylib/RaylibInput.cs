/*
 * Keeps no state; polling returns at once and changes nothing.
 */
namespace Engine.Rendering.Raylib;

internal sealed class RaylibInput
{
    public void Poll() { }
}
