/*
 * Starts the script host on packages written for the test and checks what release, reload and a
 * failed start leave behind. The fixture writes Main.lua, starts the host and evaluates Lua
 * expressions, so a test can read counters that the script keeps as globals. The last test uses
 * the file reader alone, with loose and packaged files it scrambles itself.
 */
using System.Text;
using Engine;
using Engine.Assets;
using QVFramework;

namespace Client.Tests.script;

/// <summary>The script manager's reload, release and reduced start, and the plain file reader's own lookup.</summary>
public sealed class ScriptManagerTests : IDisposable
{
    /// <summary>
    /// The counters are Lua globals so that Eval can read them from C#. Main attaches the manager
    /// table to GAME_GOD, which is how its onRemove comes to be called on release.
    /// </summary>
    private const string Main = ScriptHostFixture.Beats + """
        removes = 0
        started = {}
        function OnCSharpMessage(sender, name) started[#started + 1] = name end
        function Main()
            manager = { onRemove = function(self) removes = removes + 1 end }
            QVFramework.QVObject.sGetObject("GAME_GOD"):attachScript(manager, false)
        end
        """;

    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Release_tells_the_bound_table_twice_and_unloads_the_packages()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
        var scripts = (QVScripts)QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT)!;
        Assert.True(scripts.hasScript());

        QVApp.gameRelease();

        // The Lua state still answers after the release, so the counter can be read here.
        Assert.Equal(2, _f.Eval<int>("removes"));
        Assert.Empty(scripts.mSearchingBundles);
        Assert.Null(AssetPackage.FindLoaded(QVApp.SCRIPT_BUNDLE));
    }

    [Fact]
    public void Reload_reopens_every_package_and_lookups_go_on()
    {
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main, ["Util.lua"] = "return 'util'" });
        _f.Start();
        var scripts = (QVScripts)QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT)!;
        // Kept from before the reload, since comparing references is what shows that the package
        // was opened again and not just kept.
        var before = scripts.mSearchingBundles[0].bundle;

        Assert.True(scripts.reload());

        Assert.NotSame(before, scripts.mSearchingBundles[0].bundle);
        // The file comes back as source bytes and is not run, hence the whole return statement and
        // not util.
        Assert.Equal("return 'util'", Encoding.UTF8.GetString(scripts.readFile("Util")!));
    }

    [Fact]
    public void Reduced_start_posts_start_even_when_the_scripts_fail()
    {
        var start = new GameObject("entry").AddComponent<QVStart>(); // no package: the full start fails
        Assert.Contains("脚本初始化失败!!", _f.Log.Errors);
        // Adding the component has already logged the failure, so the count is taken first and
        // startGame must raise it by exactly one.
        int failures = _f.Log.Errors.Count(e => e == "脚本初始化失败!!");

        start.startGame();

        Assert.Equal(failures + 1, _f.Log.Errors.Count(e => e == "脚本初始化失败!!"));
        var scripts = (QVScripts)QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT)!;
        // The last two search paths differ just in the case of one letter, and their order is
        // checked: Tolua comes after tolua.
        Assert.Equal(QVPath.persistentDataPath + "/Scripts/Tolua", scripts.mSearchingPath[^1]);
        Assert.Equal(QVPath.persistentDataPath + "/Scripts/tolua", scripts.mSearchingPath[^2]);
    }

    [Fact]
    public void Plain_reader_finds_scripts_by_pattern_or_by_directory_package_and_unscrambles_them()
    {
        string dir = Path.Combine(_f.Data, "lua");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "A.lua"), ScriptScrambling.Scramble(Encoding.UTF8.GetBytes("loose a")));
        var reader = new LuaFileUtils();
        try
        {
            reader.AddSearchPath(Path.Combine(dir, "?.lua"));
            // Instance is static and refers to the reader just built, so the finally block
            // disposes it even when an assertion fails.
            Assert.Same(reader, LuaFileUtils.Instance);
            // The name replaces the question mark in the pattern, so A leads to A.lua in the
            // directory.
            Assert.Equal("loose a", Encoding.UTF8.GetString(reader.ReadFile("A")!));
            Assert.Null(reader.ReadFile("B"));

            var package = AssetPackage.LoadFromMemory(Engine.Assets.Format.PackageWriter.Write("lua_ui", [],
                [new Engine.Assets.Format.PackageAsset("login.lua.bytes", Engine.Assets.Format.AssetKind.Text,
                    ScriptScrambling.Scramble(Encoding.UTF8.GetBytes("packaged login")))]))!;
            reader.AddSearchBundle("lua_ui", package);
            reader.beZip = true;
            // The directory part UI leads to the bundle added as lua_ui, and login to its asset
            // login.lua.bytes. An unknown name in the same directory gives null.
            Assert.Equal("packaged login", Encoding.UTF8.GetString(reader.ReadFile("UI/login")!));
            Assert.Null(reader.ReadFile("UI/other"));
        }
        finally
        {
            reader.Dispose();
        }
    }
}
