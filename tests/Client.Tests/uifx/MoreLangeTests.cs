/*
 * Tests switching the language of an object's texts from two JSON files in a temporary directory.
 * One file lists child paths with a text id under each object name; the other gives the text of
 * each id per language. DoLan joins the two, sets the Text and TextMesh children it finds and
 * picks a font from FontList. The static QVPath.dataPath and the files have to be set up before
 * DoLan runs, and Dispose clears them away.
 */
using Client.Tests.core;
using Engine;
using Engine.UI;
using MoreLange;
using QVFramework;

namespace Client.Tests.uifx;

/// <summary>The template language switch over language files in a scratch application data directory.</summary>
public sealed class MoreLangeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lan").FullName;
    private readonly LogCapture _log;
    /// <summary>
    /// The class shares its namespace's name, so it has to be written in full here.
    /// </summary>
    private readonly MoreLange.MoreLange _switch;
    private readonly Text _title, _hint, _stranger;
    private readonly TextMesh _world;
    /// <summary>
    /// Both fonts have the same glyph data under different names, so the name shows which FontList
    /// entry was used.
    /// </summary>
    private readonly Font _zhFont = Font.FromData(Font.SystemFallbacks[0].Data.ToArray(), "zh"), _enFont = Font.FromData(Font.SystemFallbacks[0].Data.ToArray(), "en");

    /// <summary>
    /// Some entries cannot apply: the scene has no Gone or Absent, and the table has no id 99. A
    /// switch has to pass over them without logging an error.
    /// </summary>
    private const string Templates = """
        {"objList":[
          {"preName":"LoginPanel","lanList":[{"path":"Title","lan":1},{"path":"Box/Hint","lan":2},{"path":"Board","lan":3},{"path":"Gone","lan":1},{"path":"Box/Unknown","lan":99}]},
          {"preName":"Absent","lanList":[{"path":"X","lan":1}]}]}
        """;

    private const string Table = """
        {"lan":[{"id":1,"zh":"登录","en":"Login","hk":"登錄"},{"id":2,"zh":"提示","en":"Hint","hk":"提示"},{"id":3,"zh":"公告","en":"Board","hk":"公告"}]}
        """;

    public MoreLangeTests()
    {
        EngineLoop.Reset();
        _log = new LogCapture();
        QVPath.dataPath = _dir;
        Directory.CreateDirectory(Path.Combine(_dir, "game_platform/morelanguage"));
        Write(Templates, Table);
        var root = new GameObject("Root");
        _switch = root.AddComponent<MoreLange.MoreLange>();
        _switch.FontList = [_zhFont, _enFont];
        var panel = Child(root.Transform, "LoginPanel");
        _title = Child(panel, "Title").GameObject.AddComponent<Text>();
        // Child makes a new object on each call, so Hint and Unknown sit under two separate
        // children named Box.
        _hint = Child(Child(panel, "Box"), "Hint").GameObject.AddComponent<Text>();
        _world = Child(panel, "Board").GameObject.AddComponent<TextMesh>();
        _stranger = Child(Child(panel, "Box"), "Unknown").GameObject.AddComponent<Text>();
        _stranger.text = "kept";
        EngineLoop.Step(0.016f);
    }

    private void Write(string templates, string table)
    {
        File.WriteAllText(Path.Combine(_dir, "game_platform/morelanguage/PrefabLuange.json"), templates);
        File.WriteAllText(Path.Combine(_dir, "game_platform/morelanguage/multiLanguage.json"), table);
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        _log.Dispose();
        QVPath.dataPath = "";
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Before a switch has worked the title has no font, which shows as nothing after the last bar.
    /// </summary>
    private string Shown() => $"{_title.text}|{_hint.text}|{_world.Text}|{_stranger.text}|{_title.Font?.Name}";

    [Fact]
    public void Switching_sets_the_listed_texts_and_fonts_and_reads_the_files_once()
    {
        _switch.DoLan(LanEnum.en);
        Assert.Equal("Login|Hint|Board|kept|en", Shown());
        // With the table deleted, the switches below can only work from what the first one kept in
        // memory.
        File.Delete(Path.Combine(_dir, "game_platform/morelanguage/multiLanguage.json"));
        _switch.DoLan(LanEnum.en);
        _switch.DoLan(LanEnum.zh);
        Assert.Equal("登录|提示|公告|kept|zh", Shown());
        _switch.DoLan(LanEnum.hk); // no third font: the font stays
        Assert.Equal("登錄|提示|公告|kept|zh", Shown());
        // Value 0 selects no language column: the listed texts turn empty, while the font stays as
        // it was.
        _switch.DoLan((LanEnum)0);
        Assert.Equal("|||kept|zh", Shown());
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The cases are JSON that is cut off, a missing list, a repeated id and, for null, a missing
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{\"lan\":[{\"id\":1,\"zh\":\"a\"", "not a valid JSON object")]
    [InlineData("{\"other\":[]}", "no \"lan\" list")]
    [InlineData("{\"lan\":[{\"id\":1,\"en\":\"a\"},{\"id\":1,\"en\":\"b\"}]}", "id 1 repeated")]
    [InlineData(null, "multiLanguage.json")]
    public void A_bad_text_table_logs_an_error_changes_nothing_and_is_read_again_next_time(string? table, string error)
    {
        _title.text = "before";
        if (table is null) File.Delete(Path.Combine(_dir, "game_platform/morelanguage/multiLanguage.json"));
        else Write(Templates, table);
        _switch.DoLan(LanEnum.en);
        Assert.Equal("before|||kept|", Shown());
        Assert.Contains(_log.Errors, l => l.StartsWith("MoreLange: ", StringComparison.Ordinal) && l.Contains(error));
        // A failed read must not be remembered, so the same component has to pick up the repaired
        // files.
        Write(Templates, Table);
        _switch.DoLan(LanEnum.en);
        Assert.Equal("Login|Hint|Board|kept|en", Shown());
    }

    [Fact]
    public void A_repeated_template_or_path_is_refused()
    {
        // The first file repeats a path inside one template, the second a template name. Since the
        // first failure keeps nothing, the second file is read too, which makes two errors.
        Write("""{"objList":[{"preName":"LoginPanel","lanList":[{"path":"Title","lan":1},{"path":"Title","lan":2}]}]}""", Table);
        _switch.DoLan(LanEnum.en);
        Write("""{"objList":[{"preName":"LoginPanel","lanList":[]},{"preName":"LoginPanel","lanList":[]}]}""", Table);
        _switch.DoLan(LanEnum.en);
        Assert.Equal("", _title.text);
        Assert.Equal(2, _log.Errors.Count(l => l.Contains("repeated")));
    }
}
