using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The pieces of the skill text: integers in decimal, floats in general notation of at most seven
/// significant digits (invariant culture), groups joined with ", ", lists with ",", "{}" for an
/// absent part. A bad table row or record text is an authoring error and raises to the caller.
/// </summary>
internal static class SkillText
{
    public const string Empty = "{}";

    public static string Float(float f) => f.ToString("G7", CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v) => "{" + Float(v.X) + ", " + Float(v.Y) + ", " + Float(v.Z) + "}";

    public static string Row(List<string> codes, int index, string what) =>
        (uint)index < (uint)codes.Count
            ? codes[index]
            : throw new ArgumentOutOfRangeException(what, $"{what} {index} is not a row of its table of {codes.Count}");

    /// <summary>A record read from its JSON text; text that is not a JSON record raises.</summary>
    public static T Read<T>(string? json, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException($"{what} is empty, not a JSON record", what);
        return JsonUtility.FromJson<T>(json) ?? throw new ArgumentException($"{what} is not a valid JSON record: {json}", what);
    }
}

/// <summary>Which units an ability part picks and in what order.</summary>
[Serializable]
public class TargetInfo
{
    public List<string> sortNames = ["排序-随机", "排序-距离-由近到远", "排序-距离-由远到近", "排序-生命-由低到高", "排序-生命-由高到低", "排序-生命-百分比由低到高", "排序-生命-百分比由高到低"];
    public List<string> sortValues = ["1", "1001", "1002", "1111001", "1111002", "1112001", "1112002"];
    public bool enabled = true;
    public int typeIndex;
    public int sortIndex;
    public int num = 1;

    public virtual List<string> getTypeNames() => [];

    public virtual List<string> getTypeValues() => [];

    public string Serialize() => !enabled
        ? SkillText.Empty
        : "{" + SkillText.Row(getTypeValues(), typeIndex, nameof(typeIndex)) + ", " + SkillText.Row(sortValues, sortIndex, nameof(sortIndex)) + ", " + num + "}";
}

/// <summary>The target types of an ability (rows 0 and 3 share a name and differ in code).</summary>
[Serializable]
public class AbilityTargetInfo : TargetInfo
{
    internal static readonly string[] Names = ["能力-拥有者", "能力-拥有者-阵营-战斗单位", "能力-拥有者-阵营-非拥有者单位", "能力-拥有者", "能力-拥有者-敌方-阵营-战斗单位", "能力-拥有者-敌方-阵营-非拥有者单位"];
    internal static readonly string[] Values = ["221100001", "221210001", "221241001", "221310001", "221311001", "221311002"];

    public override List<string> getTypeNames() => [.. Names];

    public override List<string> getTypeValues() => [.. Values];
}

/// <summary>The target types of an ability's effect: the same table as the ability's.</summary>
[Serializable]
public class AbilityAffectTargetInfo : TargetInfo
{
    public override List<string> getTypeNames() => [.. AbilityTargetInfo.Names];

    public override List<string> getTypeValues() => [.. AbilityTargetInfo.Values];
}

/// <summary>When an ability's cooldown starts and how long it lasts.</summary>
[Serializable]
public class CoolDownInfo
{
    public bool enabled = true;
    public int typeIndex;
    public List<string> typeNames = ["冷却-能力-启动", "冷却-能力-命中(第一次)", "冷却-能力-命中(最后一次)", "冷却-能力-完成"];
    public List<string> typeValues = ["11001", "21001", "29001", "41001"];
    public int duration;

    public string Serialize() => !enabled ? SkillText.Empty : "{" + SkillText.Row(typeValues, typeIndex, nameof(typeIndex)) + ", " + duration + "}";
}

/// <summary>The shape an ability reaches (rectangle, circle, ring, whole stage), its sizes and offsets.</summary>
[Serializable]
public class RangeInfo
{
    public List<string> typeNames = ["矩形", "圆形", "圆环", "全舞台"];
    public List<string> typeValues = ["1120000001", "1210000001", "1220000001", "9999999999"];
    public bool enabled;
    public int typeIndex;
    public int arg1;
    public int arg2;
    public bool positionOffsetEnabled;
    public Vector3 positionOffsetVec3;
    public bool rotationOffsetEnabled;
    public Vector3 rotationOffsetVec3;

    /// <summary>The range's text; <see cref="enabled"/> is carried but not consulted.</summary>
    public string Serialize()
    {
        string code = SkillText.Row(typeValues, typeIndex, nameof(typeIndex));
        if (typeIndex == typeValues.Count - 1) return "{" + code + "}";
        string args = typeIndex switch
        {
            0 => SerializeRectArgsInfo(),
            1 => SerializeCircleExtInfo(),
            2 => SerializeCircularSectorExtInfo(),
            _ => string.Empty,
        };
        if (typeIndex <= 2)
        {
            string offset = SerializeOffsetInfo();
            if (offset.Length > 0) args += ", " + offset;
        }
        return "{" + code + ", " + args + "}";
    }

    public string SerializeRectArgsInfo() => arg1 + ", " + arg2;

    public string SerializeCircleExtInfo() => arg1.ToString(CultureInfo.InvariantCulture);

    public string SerializeCircularSectorExtInfo() => arg1 + ", " + arg2;

    /// <summary>The offsets that count (enabled and not exactly zero): position, then rotation, "{}" standing for a position left out before a rotation.</summary>
    public string SerializeOffsetInfo()
    {
        bool position = positionOffsetEnabled && !IsZero(positionOffsetVec3);
        bool rotation = rotationOffsetEnabled && !IsZero(rotationOffsetVec3);
        string p = position ? SkillText.Vector(positionOffsetVec3) : rotation ? SkillText.Empty : string.Empty;
        return rotation ? p + ", " + SkillText.Vector(rotationOffsetVec3) : p;
    }

    private static bool IsZero(Vector3 v) => v.X == 0f && v.Y == 0f && v.Z == 0f;
}

/// <summary>An ability as authored: its parts, and the objects of its effects and triggers; <see cref="Serialize"/> gives the skill text.</summary>
public class AbilityInspector : Behaviour
{
    public bool animationEnabled = true;
    public int animationDuration;
    public string rangeJson = string.Empty;
    public bool critEnabled = true;
    public int critDmgMul;
    public int critChance;
    public bool costEnabled = true;
    public int costMp;
    public int costEp;
    public string coolDownJson = string.Empty;
    public string targetJson = string.Empty;
    public List<GameObject>? affectList;
    public List<GameObject>? triggerList;

    public string Serialize() => "{" + string.Join(",", SerializeAnimationInfo(), SerializeRangeInfo(), SerializeCritInfo(), SerializeCostInfo(),
        SerializeCoolDownInfo(), SerializeTargetInfo(), SerializeAffectInfo(), SerializeTriggerInfo()) + "}";

    public string SerializeAnimationInfo() => animationEnabled ? "{" + animationDuration + "}" : SkillText.Empty;

    public string SerializeRangeInfo() => SkillText.Read<RangeInfo>(rangeJson, nameof(rangeJson)).Serialize();

    public string SerializeCritInfo() => critEnabled ? "{" + critDmgMul + ", " + critChance + "}" : SkillText.Empty;

    public string SerializeCostInfo() => costEnabled ? "{" + costMp + ", " + costEp + "}" : SkillText.Empty;

    public string SerializeCoolDownInfo() => SkillText.Read<CoolDownInfo>(coolDownJson, nameof(coolDownJson)).Serialize();

    public string SerializeTargetInfo() => SkillText.Read<AbilityTargetInfo>(targetJson, nameof(targetJson)).Serialize();

    public string SerializeAffectInfo() => List<AffectInspector>(affectList, a => a.Serialize());

    public string SerializeTriggerInfo() => List<TriggerArgInspector>(triggerList, t => t.Serialize());

    private static string List<T>(List<GameObject>? objects, Func<T, string> text) where T : Component
    {
        if (objects is null) return SkillText.Empty;
        var parts = new List<string>();
        foreach (var o in objects)
        {
            var part = o ? o.GetComponent<T>() : null;
            if (part is not null) parts.Add(text(part));
        }
        return "{" + string.Join(",", parts) + "}";
    }
}

/// <summary>One effect of an ability.</summary>
public class AffectInspector : Behaviour
{
    public int typeID;
    public string rangeJson = string.Empty;
    public bool chanceEnabled = true;
    public int chanceValue;
    public bool extendEnabled = true;
    public string extendInfo = string.Empty;

    public string Serialize() => "{" + typeID + ", {" + SerializeChanceInfo() + "," + SerializeExtendInfo() + "}}";

    public string SerializeChanceInfo() => chanceEnabled ? "{" + chanceValue + "}" : SkillText.Empty;

    public string SerializeExtendInfo() => extendEnabled ? "{" + extendInfo + "}" : SkillText.Empty;
}

/// <summary>An effect of an ability as its own kind of record; nothing is added.</summary>
public class AbilityAffectInspector : AffectInspector
{
}

/// <summary>One trigger of an ability.</summary>
public class TriggerArgInspector : Behaviour
{
    public int typeID;

    public string Serialize() => "{" + typeID + "}";
}

/// <summary>An authored record of a timeline (cut-scene) object; fields only.</summary>
public class TimelineObjectInspector : Behaviour
{
    public int objectType;
    public string cameraName = string.Empty;
    public int entityType;
    public int unitCamp;
    public int unitType;
    public int unitIndex;
    public Vector3 unitPosition;
    public Vector3 unitEulerAngles;
    public int unitBackToNodeDuration;
    public string unitBackToNodeAniName = string.Empty;
    public bool unitStage;
    public bool unitEmbattle;
    public int npcCamp;
    public int npcUID;
    public int npcTypeID;
    public Vector3 npcPosition;
    public Vector3 npcEulerAngles;
    public int effectTypeID;
    public int audioTypeID;
}
