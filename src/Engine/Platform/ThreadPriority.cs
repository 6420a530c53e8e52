/*
 * Orders background-loading priorities by ascending number, skipping 3 before High.
 */
namespace Engine;

public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
