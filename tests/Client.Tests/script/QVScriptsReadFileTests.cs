/*
 * Exercises how QVScripts.readFile picks a script when several places hold one, using real files
 * written into a sandbox. Each test lays out loose files or packages first, then registers
 * directories or packages on a new QVScripts, then reads a name and compares the text. The content
 * written to each place differs, so the text returned tells which place answered. Registration
 * order is what most of the tests turn on: the place added last is asked first, and a head package
 * is asked after the others.
 */
using System.Text;
using Client.Tests.core;
using Engine;
using QVFramework;

namespace Client.Tests.script;

/// <summary>Where the script manager finds a script: loose directories, then packages, in their orders.</summary>
public sealed class QVScriptsReadFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so files, packages and logged
    /// errors from one case are not seen by the next.
    /// </summary>
    private readonly ClientSandbox _sandbox = new("qvscripts");


    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Writes a script below the sandbox's data directory, which is where the paths from
    /// WithLooseDirectories are expected to lead. The path must stay relative, because Path.Combine
    /// drops the first part when the second is rooted.
    /// </summary>
    private void Loose(string relative, string text)
    {
        string path = Path.Combine(_sandbox.Data, relative);
        // File.WriteAllText does not create missing parents, and a name such as
        // Scripts/Adapter/UI/Login.lua needs several.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Null is passed through so that a script that was not found stays distinct from one that is
    /// empty.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);

    private QVScripts WithLooseDirectories()
    {
        var scripts = new QVScripts { canReadFileInMobile = true };
        // The order matters: readFile prefers later entries, so /Scripts wins over the four before
        // it. Each entry starts with a slash because it is appended to persistentDataPath without
        // a separator.
        foreach (var dir in new[] { "/Scripts/Adapter", "/Scripts/Framework", "/Scripts/Tolua", "/Scripts/tolua", "/Scripts" })
            scripts.addSearchingPath(QVPath.persistentDataPath + dir);
        return scripts;
    }

    /// <summary>
    /// Each case names the directories holding the file, then the winner. Tolua and tolua differ by
    /// case alone: where the file system ignores case, the second write replaces the first, and the
    /// text is still Scripts/tolua, so the case holds there too.
    /// </summary>
    [Theory]
    [InlineData("Scripts/Adapter,Scripts/Framework", "Scripts/Framework")]
    [InlineData("Scripts/Tolua,Scripts/tolua", "Scripts/tolua")]
    [InlineData("Scripts/Adapter,Scripts", "Scripts")]
    [InlineData("Scripts/Framework,Scripts/Tolua", "Scripts/Tolua")]
    public void Loose_file_comes_from_the_last_added_directory_that_has_it(string present, string expected)
    {
        // The file's content is its own directory name, so the text read back can be compared with
        // the expected directory directly.
        foreach (var dir in present.Split(',')) Loose(dir + "/UI/Login.lua", dir);
        var scripts = WithLooseDirectories();

        Assert.Equal(expected, Text(scripts.readFile("UI/Login")));
        // Loose names must match in case, unlike package names, which are lowered before the
        // lookup.
        Assert.Null(scripts.readFile("ui/login"));
    }

    [Fact]
    public void Packages_are_searched_from_the_back_and_a_head_package_last()
    {
        // Only.lua and Head.lua each exist in a single package, which shows that the search goes
        // on past packages lacking the name.
        ScriptPackage.WritePackaged(_sandbox.Assets, "a.script", new Dictionary<string, string> { ["UI/Login.lua"] = "a", ["Only.lua"] = "only-a" });
        ScriptPackage.WritePackaged(_sandbox.Assets, "b.script", new Dictionary<string, string> { ["UI/Login.lua"] = "b" });
        ScriptPackage.WritePackaged(_sandbox.Assets, "h.script", new Dictionary<string, string> { ["UI/Login.lua"] = "h", ["Head.lua"] = "head" });
        var scripts = new QVScripts();
        Assert.True(scripts.addSearchingBundle("a.script", false));
        Assert.True(scripts.addSearchingBundle("b.script", false));
        // True puts the package at the head of the list. With a and b added at the back, the list
        // is h, a, b, and searching from the back asks b, then a, then h.
        Assert.True(scripts.addSearchingBundle("h.script", true));

        Assert.Equal("b", Text(scripts.readFile("UI/Login")));
        // Case and a given .lua ending make no difference here, since both spellings give the key
        // ui_login.lua.bytes.
        Assert.Equal("b", Text(scripts.readFile("ui/login.lua")));
        Assert.Equal("only-a", Text(scripts.readFile("Only")));
        Assert.Equal("head", Text(scripts.readFile("Head")));
        Assert.Null(scripts.readFile("Missing"));
        // a fresh bundle manager says once that this client has no manifests; the packages are fine
        Assert.DoesNotContain(_sandbox.Log.Errors, e => e.Contains(".script", StringComparison.Ordinal));
        scripts.clear();
    }

    [Fact]
    public void Loose_files_are_ignored_until_the_scripts_directory_was_seen()
    {
        Loose("Scripts/Util.lua", "loose");
        ScriptPackage.WritePackaged(_sandbox.Assets, "s.script", new Dictionary<string, string> { ["Util.lua"] = "packaged" });
        var scripts = WithLooseDirectories();
        // The directories were added while the flag was true. Turning it off afterwards shows that
        // readFile checks it at each read, so the paths stay registered but are passed over.
        scripts.canReadFileInMobile = false;
        scripts.addSearchingBundle("s.script", false);

        Assert.Equal("packaged", Text(scripts.readFile("Util")));
        // No path is added again: flipping the flag is enough for the loose file to win over the
        // package.
        scripts.canReadFileInMobile = true;
        Assert.Equal("loose", Text(scripts.readFile("Util")));
        scripts.clear();
    }

    [Fact]
    public void Missing_package_logs_its_name_and_adds_nothing()
    {
        var scripts = new QVScripts();

        Assert.False(scripts.addSearchingBundle("Scripts/none.script", false));

        Assert.Empty(scripts.mSearchingBundles);
        // The name given by the caller follows the message text with no separator. The whole entry
        // has to match, as this looks for an equal element in the list.
        Assert.Contains("无法加载ABScripts/none.script", _sandbox.Log.Errors);
    }

    [Fact]
    public void Damaged_downloaded_package_falls_back_to_the_packaged_copy()
    {
        ScriptPackage.WritePackaged(_sandbox.Assets, "Scripts/tolua.script", new Dictionary<string, string> { ["Main.lua"] = "packaged" });
        // A downloaded copy lives under Assets in the data directory with the same relative name,
        // and is tried before the packaged one.
        string downloaded = Path.Combine(_sandbox.Data, "Assets", "Scripts", "tolua.script");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        // Four bytes that do not form a package, so opening the downloaded copy fails although the
        // file exists.
        File.WriteAllBytes(downloaded, [1, 2, 3, 4]);
        var scripts = new QVScripts();

        Assert.True(scripts.addSearchingBundle("Scripts/tolua.script", false));

        Assert.Equal("packaged", Text(scripts.readFile("Main")));
        // Falling back still counts as success for the caller, so the logged error is the sign
        // that the downloaded copy was rejected.
        Assert.Contains("外部资源文件破坏，采用内部资源文件: Scripts/tolua.script", _sandbox.Log.Errors);
        scripts.clear();
    }

    /// <summary>
    /// The key is the name in lower case with slashes turned into underscores, ending in
    /// .lua.bytes. UI/Login becomes ui_login and gains the full ending, while ui/login.lua already
    /// has .lua and gains just .bytes.
    /// </summary>
    [Theory]
    [InlineData("UI/Login", "ui_login.lua.bytes")]
    [InlineData("ui/login.lua", "ui_login.lua.bytes")]
    [InlineData("Framework/Util", "framework_util.lua.bytes")]
    public void Package_key_is_lower_case_with_underscores(string name, string key) =>
        Assert.Equal(key, QVScripts.PackageKey(name));
}
