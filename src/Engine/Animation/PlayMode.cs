/*
 * Decides which other states Animation.Play stops: those on the played state's layer, or all.
 */
namespace Engine;

public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
