/*
 * Pins the JSON text written for a plain record and how such text is read back, down to field
 * order and number format. Reading is lenient about single fields, which keep their constructed
 * values, but text that is no JSON object gives null and one error.
 */
namespace Engine.Tests.Serialization;

public class JsonUtilityTests : EngineTest
{
    public enum Lang { Zh = 1, En = 2 }

    /// <summary>
    /// Several fields start with values other than their type's default, so a test can tell a field
    /// left alone from one reset to zero. Of the two private fields, the one marked SerializeField
    /// is stored and the other is not.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int Id = 7;
        public string Text = "默认";
        public float Scale = 1.5f;
        public bool Seen;
        public Lang Language = Lang.En;
        public List<int> Tags = new();
        public Vector2 At;
        [SerializeField] private long _stamp;
        private int _runtime = 3;

        public long Stamp { get => _stamp; set => _stamp = value; }
        public int Runtime => _runtime;
    }

    [Fact]
    public void Records_round_trip_with_fields_in_declaration_order_and_enums_as_integers()
    {
        // The stamp, 1 shifted by 40 bits, is 1099511627776 and does not fit in 32 bits, so it
        // shows that longs are not narrowed.
        var r = new Record { Id = 42, Text = "你好 \"x\"", Seen = true, Language = Lang.Zh, Tags = { 1, 2 }, At = new Vector2(3, 4), Stamp = 1L << 40 };
        var json = JsonUtility.ToJson(r);
        Assert.Equal("{\"Id\":42,\"Text\":\"你好 \\\"x\\\"\",\"Scale\":1.5,\"Seen\":true,\"Language\":1,\"Tags\":[1,2],\"At\":{\"X\":3,\"Y\":4},\"_stamp\":1099511627776}", json);
        var back = JsonUtility.FromJson<Record>(json)!;
        Assert.Equal((42, "你好 \"x\"", 1.5f, true, Lang.Zh, 1L << 40), (back.Id, back.Text, back.Scale, back.Seen, back.Language, back.Stamp));
        Assert.Equal(new[] { 1, 2 }, back.Tags);
        Assert.Equal(new Vector2(3, 4), back.At);
    }

    [Fact]
    public void Indented_form_of_a_flat_record_opens_and_closes_on_lines_of_their_own()
    {
        var lines = JsonUtility.ToJson(new Record(), prettyPrint: true).Split('\n');
        Assert.Equal("{", lines[0]);
        // This also rules out a trailing line break and carriage returns, either of which would
        // change the last piece of the split.
        Assert.Equal("}", lines[^1]);
        Assert.Equal("    \"Id\": 7,", lines[1]);
    }

    [Fact]
    public void Missing_keys_keep_construction_values_and_unknown_keys_are_ignored()
    {
        var r = JsonUtility.FromJson<Record>("{\"Id\": 5, \"Nope\": 1, \"Scale\": \"wide\"}")!;
        Assert.Equal((5, "默认", 1.5f, 3), (r.Id, r.Text, r.Scale, r.Runtime));
        // A value of the wrong kind costs its own field, not the whole record: Scale stays 1.5,
        // one warning names it, and Id is still read.
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("Scale"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{ broken")]
    public void Text_that_is_not_an_object_gives_none_and_an_error(string json)
    {
        Assert.Null(JsonUtility.FromJson<Record>(json));
        Assert.Single(Errors);
    }
}
