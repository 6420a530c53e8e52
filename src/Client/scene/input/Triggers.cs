using Engine;
using QVFramework;
using Scripting;

namespace Game;

/// <summary>
/// What the proximity triggers share: on a fixed step of a frame whose count is a multiple of the
/// trigger's cadence, the colliders of the layer "Battle" that meet a ball round the trigger are
/// looked through for the player's character (an active object named "MainRolePlayerObject").
/// The poll reuses one buffer and allocates nothing.
/// </summary>
internal static class PlayerProbe
{
    public const string PlayerName = "MainRolePlayerObject";
    public const string PlayerLayer = "Battle";

    private static Collider[] _found = new Collider[16];

    /// <summary>Whether this fixed step falls in a frame of the cadence.</summary>
    public static bool OnCadence(int cadence) => Time.FrameCount % cadence == 0;

    /// <summary>Whether the player's character is within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public static bool PlayerWithin(Vector3 center, float radius)
    {
        int layer = LayerMask.NameToLayer(PlayerLayer);
        if (layer < 0) return false;
        int mask = 1 << layer;
        int n = Engine.Physics.OverlapSphereNonAlloc(center, radius, _found, mask);
        while (n == _found.Length)
        {
            _found = new Collider[_found.Length * 2];
            n = Engine.Physics.OverlapSphereNonAlloc(center, radius, _found, mask);
        }
        bool seen = false;
        for (int i = 0; i < n; i++)
        {
            var go = _found[i].GameObject;
            if (!seen && go.ActiveSelf && go.Name == PlayerName) seen = true;
            _found[i] = null!;
        }
        return seen;
    }

    /// <summary>Stores a table for a trigger, giving the one held before back.</summary>
    public static void Keep(ref ScriptTable? held, ScriptTable? table)
    {
        if (!ReferenceEquals(held, table)) ScriptRefs.Release(held);
        held = table;
    }
}

/// <summary>A guide step's trigger: "OnTrigger" (table, id, type, next step) on every poll of 45 frames while the player stands within the radius.</summary>
public class GuideTigger : Behaviour
{
    public int mObjID;
    public int mTriggerType;
    public int mNextGuideModuleID;
    public float mCheckRadius = 2f;
    [NonSerialized] public ScriptTable? mLuaTable;

    public void RegistOnEnterWarp(ScriptTable? table) => PlayerProbe.Keep(ref mLuaTable, table);

    protected override void FixedUpdate()
    {
        if (!PlayerProbe.OnCadence(45) || !PlayerProbe.PlayerWithin(Transform.Position, mCheckRadius)) return;
        ScriptRefs.CallField(mLuaTable, "OnTrigger", mObjID, mTriggerType, mNextGuideModuleID);
    }

    protected override void OnDestroy() => PlayerProbe.Keep(ref mLuaTable, null);
}

/// <summary>An NPC's trigger: "OnEnterWarp" (table, NPC id) on every poll of 22 frames while the player stands within the radius.</summary>
public class NpcTrigger : Behaviour
{
    public int mNpcID;
    public float mCheckRadius = 2f;
    [NonSerialized] public ScriptTable? mLuaTable;

    public void RegistOnEnterWarp(ScriptTable? table) => PlayerProbe.Keep(ref mLuaTable, table);

    protected override void FixedUpdate()
    {
        if (!PlayerProbe.OnCadence(22) || !PlayerProbe.PlayerWithin(Transform.Position, mCheckRadius)) return;
        ScriptRefs.CallField(mLuaTable, "OnEnterWarp", mNpcID);
    }

    protected override void OnDestroy() => PlayerProbe.Keep(ref mLuaTable, null);
}

/// <summary>A zone's trigger, polled every 9 frames: "OnTriggerEnter" once when the player comes within the radius, "OnTriggerExit" once when it leaves.</summary>
public class InOutTrigger : Behaviour
{
    public int mNpcID;
    public int mTriggerType;
    public float mCheckInRadius = 2f;
    [NonSerialized] public ScriptTable? mLuaTable;
    [NonSerialized] public bool mIsEnter;

    public void RegistOnEnterWarp(ScriptTable? table) => PlayerProbe.Keep(ref mLuaTable, table);

    protected override void FixedUpdate()
    {
        if (!PlayerProbe.OnCadence(9)) return;
        bool inside = PlayerProbe.PlayerWithin(Transform.Position, mCheckInRadius);
        if (inside && !mIsEnter)
        {
            mIsEnter = true;
            ScriptRefs.CallField(mLuaTable, "OnTriggerEnter", mNpcID, mTriggerType);
        }
        else if (!inside && mIsEnter)
        {
            mIsEnter = false;
            ScriptRefs.CallField(mLuaTable, "OnTriggerExit", mNpcID, mTriggerType);
        }
    }

    protected override void OnDestroy() => PlayerProbe.Keep(ref mLuaTable, null);
}
