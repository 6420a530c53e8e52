/*
 * Links one script table to one EnhanceScrollView in both directions. RegistLuaTable has to run
 * first: it takes over the table, finds the carousel on the given object and points its callbacks
 * at Raise, which calls the table function of the given name. Until a carousel is bound, the
 * forwarding methods do nothing and GetIsLerp returns false.
 */
using Engine;
using QVFramework;
using Scripting;

namespace Game;

/// <summary>The scripts' way to the card carousel: its events become calls of the bound table's functions, and its operations are forwarded.</summary>
public class EnhanceScrollHelper : Behaviour
{
    /// <summary>
    /// Counted reference owned by this helper: released when another is bound and on destroy.
    /// </summary>
    public ScriptTable? mLuaTable;
    public EnhanceScrollView? es;

    public void RegistLuaTable(GameObject obj, ScriptTable table)
    {
        // every hand-out of a table is counted, the same table bound again included
        ScriptRefs.Release(mLuaTable);
        mLuaTable = table;
        es = obj ? obj.GetComponent<EnhanceScrollView>() : null;
        if (es is null)
        {
            Log.Info("EnhanceScrollHelper RegistLuaTable EnhanceScrollView is null");
            return;
        }
        // Assignment replaces any handler set before. Each lambda reads mLuaTable when it fires,
        // so a later bind redirects events to the new table.
        es.onItemClick = (index, isCenter) => Raise("OnEnhanceItemClick", index, isCenter);
        es.onItemShow = index => Raise("OnItemShow", index);
        es.onItemPreEffectShow = index => Raise("OnItemPreEffectShow", index);
        es.onESItemXuLiEffectShow = index => Raise("OnItemXuLiEffectShow", index);
        es.onAllShowEnd = () => Raise("OnAllShowEnd");
    }

    private void Raise(string function, params object?[] args)
    {
        // The carousel keeps its handlers after this helper is destroyed, so an event can still
        // arrive with no table.
        if (ScriptRefs.IsNone(mLuaTable))
        {
            Log.Info("mLuaTable is null ");
            return;
        }
        ScriptRefs.CallField(mLuaTable, function, args);
    }

    protected override void OnDestroy()
    {
        ScriptRefs.Release(mLuaTable);
        mLuaTable = null;
    }

    public void SetSelectItemByIndex(int tarIndex) => es?.SetSelectItemByIndex(tarIndex);
    public void ShowAll() => es?.ShowAll();
    public void SetItemRotationTime(int index, float effVal, float fVal) => es?.SetItemRotationTime(index, effVal, fVal);
    public void SetItemQuality(int index, int quality) => es?.SetItemQuality(index, quality);
    public void SetItemXuLiTime(int index, float fTime) => es?.SetItemXuLiTime(index, fTime);
    public void SetItemRotateValue(float fValue) => es?.SetItemRotateXPos(fValue);
    public void SetCanDrag(bool bValue) => es?.SetCanDrag(bValue);
    public void ResetItemCurveTime(float fValue) => es?.ResetItemCurveTime(fValue);
    public void ResetItemPosition() => es?.ResetItemPosition();
    public bool GetIsLerp() => es is not null && es.IsInLerp();
}
