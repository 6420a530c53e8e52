/*
 * Checks the text that Serialize builds for a whole ability and for its range, cool-down and
 * target records on their own. Range records and whole abilities start from JSON, while target and
 * cool-down records are built directly. Expected texts are compared whole, so slot order, empty
 * braces and number format all count. xUnit makes a new instance for each test case, so the
 * constructor and Dispose bracket every case with a reset of the static client state and switch
 * console logging off and on again.
 */
using QVFramework;
using System.Globalization;
using Engine;
using Game;

namespace Client.Tests.scene;

/// <summary>The skill text of authored abilities, held to known texts and offset rules.</summary>
public sealed class SkillRecordTests : IDisposable
{
    public SkillRecordTests()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        ClientState.Reset();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Sets just the three JSON parts; everything else stays at the component's defaults until a
    /// test changes it.
    /// </summary>
    private static AbilityInspector Ability(string range, string coolDown, string target)
    {
        var a = new GameObject("ability").AddComponent<AbilityInspector>();
        a.rangeJson = range;
        a.coolDownJson = coolDown;
        a.targetJson = target;
        return a;
    }

    [Fact]
    public void Whole_skills_come_out_as_their_texts_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the text
        try
        {
            var empty = Ability("""{"typeIndex":3}""", """{"enabled":false}""", """{"enabled":false}""");
            // With the switches off and no lists filled, seven of the eight slots are written as
            // {}. The range has no such switch here, so row 3 still writes its code, without
            // sizes.
            empty.animationEnabled = empty.critEnabled = empty.costEnabled = false;
            Assert.Equal("{{},{9999999999},{},{},{},{},{},{}}", empty.Serialize());

            var full = Ability("""{"typeIndex":0,"arg1":3,"arg2":4}""", """{"typeIndex":0,"duration":3000}""", """{"typeIndex":0,"sortIndex":1,"num":2}""");
            full.animationDuration = 500;
            (full.critDmgMul, full.critChance, full.costMp, full.costEp) = (150, 20, 10, 5);
            var effect = new GameObject("effect").AddComponent<AffectInspector>();
            (effect.typeID, effect.chanceValue, effect.extendEnabled) = (7, 50, false);
            var trigger = new GameObject("trigger").AddComponent<TriggerArgInspector>();
            trigger.typeID = 9;
            // The second object carries no AffectInspector, so the expected text has a single
            // entry in the seventh slot.
            full.affectList = [effect.GameObject, new GameObject("no effect here")];
            full.triggerList = [trigger.GameObject];
            // The slots run animation, range, crit, cost, cool-down, target, affects, triggers. In
            // the target, row 0 gives 221100001, sort index 1 gives 1001, and num 2 is copied.
            Assert.Equal("{{500},{1120000001, 3, 4},{150, 20},{10, 5},{11001, 3000},{221100001, 1001, 2},{{7, {{50},{}}}},{{9}}}", full.Serialize());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Row 1 writes one size and rows 0 and 2 write two. A rotation without a position keeps an
    /// empty {} before it, so it stays in its place. The long fraction comes out with seven digits,
    /// 0.1234568.
    /// </summary>
    [Theory]
    [InlineData("""{"typeIndex":1,"arg1":5,"positionOffsetEnabled":true,"positionOffsetVec3":{"X":0,"Y":0,"Z":1.5},"rotationOffsetEnabled":true,"rotationOffsetVec3":{"X":0,"Y":90,"Z":0}}""",
        "{1210000001, 5, {0, 0, 1.5}, {0, 90, 0}}")]
    [InlineData("""{"typeIndex":2,"arg1":2,"arg2":6,"rotationOffsetEnabled":true,"rotationOffsetVec3":{"X":0,"Y":45,"Z":0}}""",
        "{1220000001, 2, 6, {}, {0, 45, 0}}")]
    [InlineData("""{"typeIndex":0,"arg1":1,"arg2":2,"positionOffsetEnabled":true,"rotationOffsetEnabled":true}""", "{1120000001, 1, 2}")] // zero offsets are not written
    [InlineData("""{"typeIndex":1,"arg1":4,"positionOffsetEnabled":true,"positionOffsetVec3":{"X":0.1234567891,"Y":0,"Z":0}}""", "{1210000001, 4, {0.1234568, 0, 0}}")]
    public void Ranges_write_their_code_sizes_and_offsets(string json, string text) =>
        Assert.Equal(text, JsonUtility.FromJson<RangeInfo>(json)!.Serialize());

    [Fact]
    public void Targets_write_their_codes_and_bad_rows_or_texts_raise()
    {
        var target = new AbilityTargetInfo { typeIndex = 3, sortIndex = 6, num = 1 };
        Assert.Equal("{221310001, 1112002, 1}", target.Serialize()); // row 3 shares row 0's name, not its code
        Assert.Equal(target.getTypeNames()[0], target.getTypeNames()[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new TargetInfo().Serialize()); // the base has no types
        // Index 4 lies past the last cool-down row, and -1 below the first sort row; both raise
        // instead of writing a partial text.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CoolDownInfo { typeIndex = 4 }.Serialize());
        Assert.Throws<ArgumentOutOfRangeException>(() => new AbilityAffectTargetInfo { sortIndex = -1 }.Serialize());
        Assert.Throws<ArgumentException>(() => Ability("not json", "{}", "{}").Serialize());
    }
}
