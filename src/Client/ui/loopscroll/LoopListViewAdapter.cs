using Engine.EventSystems;
using QVFramework.FastUI;

namespace Engine.UI;

/// <summary>
/// Lets a view fill the cells of its loop lists: a list's cell-index and centre-focus callbacks become
/// the view's handler calls, the cell passed on as it is.
/// </summary>
internal static class LoopListViewAdapter
{
    internal static void Attach(UIBehaviour list, QVUI view)
    {
        if (list is not LoopScrollRect loop) return;
        loop.onScrollCellIndexChange = view.OnScrollCellIndexChange;
        loop.onCenterChildFocus = view.OnCenterChildFocus;
    }
}
