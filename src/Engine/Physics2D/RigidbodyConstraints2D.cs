/*
 * Bit flags that combine with OR: FreezePosition is 1 | 2, FreezeAll adds 4.
 */
namespace Engine;

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = 3,
    FreezeAll = 7,
}
