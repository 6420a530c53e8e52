/*
 * Tells Animation.PlayQueued whether to wait; with nothing playing, CompleteOthers also starts at
 * once.
 */
namespace Engine;

public enum QueueMode
{
    CompleteOthers = 0,
    PlayNow = 2,
}
