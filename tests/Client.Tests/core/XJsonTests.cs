/*
 * Pins down how the JSON wrapper reads, writes and fails. Trees come from XJsonCreator, either
 * parsed or empty; keyed and indexed reads answer with a value or a default, and setters change
 * the tree in place. The tests also fix the results for malformed text, for array operations and
 * for a value added to itself.
 */
using QVFramework;

namespace Client.Tests.core;

public class XJsonTests
{
    [Fact]
    public void Missing_keys_give_defaults_and_false()
    {
        var j = XJsonCreator.parse("{\"b\": 1}");
        Assert.Equal(0, j.getInt("a"));
        // A miss shows in two ways: getInt just gives 0, while getValue returns false and fills
        // the out value with the fallback passed in, here 7, or with an empty string when none is
        // given.
        Assert.False(j.getValue("a", out int v, 7));
        Assert.Equal(7, v);
        Assert.False(j.getValue("a", out string s));
        Assert.Equal("", s);
        Assert.Equal("", j.getString("a"));
        Assert.Null(j.getJson("a"));
        Assert.False(j.hasKey("a"));
        Assert.True(j.hasKey("b"));
    }

    [Fact]
    public void Typed_reads_of_parsed_values()
    {
        var j = XJsonCreator.parse("{\"i\": 42, \"f\": 1.5, \"big\": 1099511627776, \"s\": \"名字\", \"t\": true, " +
                                   "\"n\": \"12\", \"o\": {\"x\": -3}, \"nil\": null}");
        Assert.Equal(42, j.getInt("i"));
        Assert.Equal(1.5f, j.getFloat("f"));
        Assert.Equal(1.5, j.getDoubleValue("f"));
        // 1099511627776 is 2 to the power 40, too large for an int, so a read through int would
        // lose it.
        Assert.Equal(1099511627776L, j.getLong("big"));
        Assert.Equal("名字", j.getStringValue("s"));
        Assert.True(j.getBool("t"));
        // Conversion works both ways: the string "12" reads as a number, and the number 42 reads
        // as text in the next check.
        Assert.Equal(12, j.getIntValue("n"));
        Assert.Equal("42", j.getString("i"));
        Assert.Equal(-3, j.getJson("o")!.getInt("x"));
        // A JSON null counts as absent, so the result is false although the key is there.
        Assert.False(j.getValue("nil", out int _));
        Assert.True(j.getValue("s", out int wrongKind)); // present, but not a number
        Assert.Equal(0, wrongKind);
    }

    [Fact]
    public void Setters_write_children_and_round_trip_through_text()
    {
        var j = XJsonCreator.createJson();
        j.setValue("i", 5);
        j.setLongValue("l", 1L << 40);
        j.setStringValue("s", "a\"b");
        j.setBoolValue("b", true);
        j.setDoubleValue("d", 0.25);
        j.setFloatValue("f", 2.5f);
        var child = XJsonCreator.createJson();
        child.setInt(1); // a parentless node changes in place
        j.setJsonValue("c", child);
        j.setJsonValue("c", XJsonCreator.parse("{\"z\": 9}")); // replaces

        // Checking a freshly parsed copy tests the written text and not just the nodes in memory.
        // The fractions 0.25 and 2.5 are exact in binary, so they can be compared for equality.
        var back = XJsonCreator.parse(j.ToJson());
        Assert.Equal(5, back.getInt("i"));
        Assert.Equal(1L << 40, back.getLong("l"));
        Assert.Equal("a\"b", back.getString("s"));
        Assert.True(back.getBool("b"));
        Assert.Equal(0.25, back.getDouble("d"));
        Assert.Equal(2.5f, back.getFloat("f"));
        Assert.Equal(9, back.getJson("c")!.getInt("z"));
        // Eight calls wrote keys, but "c" was set twice and counts once.
        Assert.Equal(7, back.Count());
    }

    [Fact]
    public void Plain_setters_write_the_node_itself_and_its_place_in_the_tree()
    {
        var root = XJsonCreator.parse("{\"a\": 1, \"list\": [1, 2]}");
        var a = root.getJson("a")!;
        // The child was taken from the tree, so this write must show both through the child and
        // through root, even though the number outgrows an int.
        a.setLong(1L << 40);
        Assert.Equal(1L << 40, a.getLong());
        Assert.Equal(1L << 40, root.getLong("a"));
        var second = root.getJson("list")!.getAt(1)!;
        // A write may change the kind of an element: the number 2 becomes a string at the same
        // place in the list.
        second.setString("two");
        Assert.Equal("{\"a\":1099511627776,\"list\":[1,\"two\"]}", root.ToJson());
    }

    [Fact]
    public void Index_access_stops_at_count()
    {
        var list = XJsonCreator.parse("[10, 20, 30]");
        Assert.Equal(3, list.Count());
        Assert.Equal(30, list.getAt(2)!.getInt());
        // Valid positions run from 0 to Count - 1; both sides of that range give null and do not
        // throw.
        Assert.Null(list.getAt(3));
        Assert.Null(list.getAt(-1));
        var obj = XJsonCreator.parse("{\"k\": \"v\"}");
        // An object can be read by position too, and yields the member's value, not its key.
        Assert.Equal("v", obj.getAt(0)!.getString());
        Assert.Null(obj.getAt(obj.Count()));
    }

    [Theory]
    [InlineData("{\"a\": ")]
    [InlineData("not json")]
    [InlineData("")]
    public void Malformed_text_gives_an_invalid_value_with_defaults(string text)
    {
        using var log = new LogCapture();
        var j = XJsonCreator.parse(text);
        Assert.False(j.isValid());
        Assert.Equal("{ }", j.ToJson());
        Assert.Equal(0, j.Count());
        Assert.Equal(0, j.getInt("a"));
        j.setIntValue("a", 1); // ignored
        j.setInt(3);
        Assert.Equal(0, j.getInt());
        // Only one warning in total: the parse logs it, and the reads and ignored writes that
        // follow add none.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Array_operations_keep_the_base_behaviour()
    {
        var j = XJsonCreator.parse("{\"arr\": [1, 2]}");
        // The key is present, yet array reads give null. Array writes and Add leave the tree as it
        // was, so the count below stays at 1.
        Assert.Null(j.getAarryValue("arr"));
        Assert.False(j.getValue("arr", out XJson[]? arr));
        Assert.Null(arr);
        Assert.Null(j.getAarry());
        j.setAarryValue("x", new[] { XJsonCreator.createJson() });
        j.Add(XJsonCreator.createJson());
        Assert.False(j.hasKey("x"));
        Assert.Equal(1, j.Count());
    }

    [Fact]
    public void Adding_a_value_to_itself_copies_it()
    {
        var j = XJsonCreator.parse("{\"a\": 1}");
        // Storing the node itself would make the tree contain itself, and ToJson could not finish.
        // The copy is taken before the new key exists, so the inner object holds only "a".
        j.setJsonValue("self", j);
        Assert.Equal("{\"a\":1,\"self\":{\"a\":1}}", j.ToJson());
    }
}
