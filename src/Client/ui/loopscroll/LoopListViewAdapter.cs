using System.Runtime.CompilerServices;
using Engine.EventSystems;
using QVFramework.FastUI;

namespace Engine.UI;

/// <summary>
/// Lets a view fill the cells of its loop lists: a list's cell-index and centre-focus callbacks become
/// the view's handler calls, the cell passed on as it is.
/// </summary>
internal static class LoopListViewAdapter
{
    // Installed with the assembly, before any view can be attached.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => QVUI.loopListAttach ??= Attach;

    internal static void Attach(UIBehaviour list, QVUI view)
    {
        if (list is not LoopScrollRect loop) return;
        loop.onScrollCellIndexChange = view.OnScrollCellIndexChange;
        loop.onCenterChildFocus = view.OnCenterChildFocus;
    }
}
