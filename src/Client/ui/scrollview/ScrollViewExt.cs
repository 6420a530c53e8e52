/*
 * Replaces the three drag handlers of the scroll rect without calling the base, and passes each
 * event's pointer id and position to a named function of the registered script table.
 */
using Engine.EventSystems;
using Engine.UI;
using QVFramework;
using Scripting;

namespace Game;

/// <summary>A scroll rect whose drags go to script functions instead of moving its content.</summary>
public class ScrollViewExt : ScrollRect
{
    public ScriptTable? mLuaTable;

    /// <summary>
    /// One table is held at a time: a later call replaces it, and null clears it.
    /// </summary>
    public void RegistOnEnterWarp(ScriptTable? table) => mLuaTable = table;

    public override void OnBeginDrag(PointerEventData eventData) => Forward("OnScrollViewBeginDrag", eventData);

    public override void OnDrag(PointerEventData eventData) => Forward("OnScrollViewDrag", eventData);

    public override void OnEndDrag(PointerEventData eventData) => Forward("OnScrollViewEndDrag", eventData);

    private void Forward(string function, PointerEventData eventData) =>
        ScriptRefs.CallField(mLuaTable, function, eventData.PointerId, eventData.Position.X, eventData.Position.Y);
}
