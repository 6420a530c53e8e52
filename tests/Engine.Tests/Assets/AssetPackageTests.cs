/*
 * Pins down how an opened package finds, creates, shares and gives up its assets. Most tests build
 * a package in memory with the base class helpers, open it through AssetPackage and compare object
 * identity, names or text. Failures are expected to show as null results plus an error line, which
 * the tests read from AllErrors. Open packages are shared state looked up by name, so a test that
 * leaves one open relies on the base class Dispose to close it.
 */
using System.Text;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

public class AssetPackageTests : PackageTestBase
{
    /// <summary>
    /// The names collide on purpose: "Exact" and "exact.txt" differ only by case once the extension
    /// is dropped, which makes the order of the lookup steps visible.
    /// </summary>
    private static byte[] Sample() => Package("ui/sample.ab",
        ("Exact", AssetKind.Text, "exact"),
        ("exact.txt", AssetKind.Text, "exact.txt"),
        ("Panel.layout", AssetKind.Text, "panel"),
        ("icon.png", AssetKind.Text, "icon"),
        ("dir/Deep.lua.bytes", AssetKind.Text, "deep"));

    /// <summary>
    /// "EXACT" must stop at the case-insensitive match with "Exact" and not go on to strip
    /// "exact.txt". "dir/deep.lua" loses only ".bytes" from the stored name, while "Deep" finds
    /// nothing because the folder is part of the name.
    /// </summary>
    [Theory]
    [InlineData("Exact", "exact")]
    [InlineData("EXACT", "exact")]
    [InlineData("exact.txt", "exact.txt")]
    [InlineData("Panel", "panel")]
    [InlineData("panel.LAYOUT", "panel")]
    [InlineData("ICON", "icon")]
    [InlineData("dir/deep.lua", "deep")]
    [InlineData("Deep", null)]
    [InlineData("missing", null)]
    public void Names_match_exactly_then_ignoring_case_then_without_last_extension(string request, string? text)
    {
        var package = AssetPackage.LoadFromMemory(Sample())!;
        Assert.Equal(text, package.LoadAsset<TextAsset>(request)?.Text);
        // Contains has to follow the same matching rules as LoadAsset, so both are checked with
        // one request.
        Assert.Equal(text is not null, package.Contains(request));
    }

    [Fact]
    public void Loading_twice_gives_the_same_object_and_unload_with_objects_destroys_it()
    {
        var package = AssetPackage.LoadFromMemory(Sample())!;
        Assert.Same(package, AssetPackage.FindLoaded("ui/sample.ab"));
        Assert.Equal("ui/sample.ab", package.PackageName);
        var a = package.LoadAsset("Exact");
        Assert.Same(a, package.LoadAsset("Exact", typeof(TextAsset)));
        // Asking for the wrong type gives null, even though the name exists and its object is
        // already loaded.
        Assert.Null(package.LoadAsset("Exact", typeof(Font)));
        Assert.Equal(5, package.LoadAllAssets(typeof(TextAsset)).Length);
        Assert.Empty(package.LoadAllAssets<Font>());

        package.Unload(true);
        // The variables still hold their references here, so this passes through the engine's own
        // equality, under which a destroyed object equals null. Assert.Null would test the
        // reference itself and fail for package.
        Assert.True(a == null);
        Assert.True(package == null);
        Assert.Empty(AssetPackage.GetAllLoadedPackages());
        Assert.Null(AssetPackage.FindLoaded("ui/sample.ab"));
    }

    [Fact]
    public void Unload_keeping_objects_leaves_them_usable_and_the_name_free_again()
    {
        var package = AssetPackage.LoadFromMemory(Sample())!;
        var text = package.LoadAsset<TextAsset>("Exact")!;
        package.Unload(false);
        Assert.True(text != null);
        Assert.Equal("exact", text.Text);
        // The unloaded package no longer hands out assets, not even the one that is still alive
        // outside it.
        Assert.Null(package.LoadAsset("Exact"));
        // Opening works only because Unload released the name. The new package must create its own
        // object instead of picking up the surviving one.
        var again = AssetPackage.LoadFromMemory(Sample())!;
        Assert.NotSame(text, again.LoadAsset("Exact"));
    }

    [Fact]
    public void A_second_package_of_the_same_name_opens_as_none_with_a_log_line()
    {
        Assert.NotNull(AssetPackage.LoadFromMemory(Sample(), "first"));
        // The clash is on the name stored inside the data, "ui/sample.ab", not on the labels
        // passed here. The label serves to tell in the log which open was refused.
        Assert.Null(AssetPackage.LoadFromMemory(Sample(), "second"));
        Assert.Contains(AllErrors, e => e.Contains("second") && e.Contains("already open"));
        Assert.Single(AssetPackage.GetAllLoadedPackages());
    }

    [Fact]
    public void Unloading_one_asset_keeps_it_valid_and_the_next_load_makes_a_new_one()
    {
        var package = AssetPackage.LoadFromMemory(Sample())!;
        var first = package.LoadAsset<TextAsset>("Exact")!;
        // Unloading drops the package's link to the object but leaves the object's content
        // readable, so the next load has to build a second one.
        Resources.UnloadAsset(first);
        Assert.Equal("exact", first.Text);
        var second = package.LoadAsset<TextAsset>("Exact");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Unload_unused_assets_keeps_assets_still_held()
    {
        var package = AssetPackage.LoadFromMemory(Sample())!;
        var held = package.LoadAsset("Exact");
        Resources.UnloadUnusedAssets();
        // Using held again after the sweep also keeps the local reference live while the sweep
        // runs.
        Assert.Same(held, package.LoadAsset("Exact"));
    }

    [Theory]
    [InlineData(AssetKind.Texture, "not a png")]
    [InlineData(AssetKind.Font, "not a font")]
    [InlineData(AssetKind.Audio, "RIFF but no wave")]
    [InlineData(AssetKind.Mesh, "{}")]
    [InlineData(AssetKind.Mesh, """{ "vertices": [[0,0,0]], "triangles": [0, 0, 7] }""")]
    [InlineData(AssetKind.Sprite, "{}")]
    [InlineData(AssetKind.SpriteAtlas, "{ \"texture\": 5 }")]
    [InlineData(AssetKind.Animation, """{ "curves": [ {} ] }""")]
    [InlineData(AssetKind.Shader, "{}")]
    [InlineData(AssetKind.Material, """{ "properties": { "_Color": "red" } }""")]
    [InlineData(AssetKind.Manifest, "[]")]
    [InlineData(AssetKind.Template, "[1]")]
    [InlineData(AssetKind.Template, "{ not json")]
    public void A_malformed_payload_loads_as_none_with_a_log_line(AssetKind kind, string payload)
    {
        // The container itself is valid, so opening must succeed; the bad payload may show only
        // when the asset is loaded. The mesh with index 7, for instance, parses as JSON but has a
        // single vertex to point at.
        var package = AssetPackage.LoadFromMemory(Package("bad.ab", ("Bad", kind, payload)))!;
        Assert.Null(package.LoadAsset("Bad"));
        // Templates report their name in another form than the other kinds, hence the two accepted
        // texts.
        Assert.Contains(AllErrors, e => e.Contains("'Bad'") || e.Contains("Template Bad"));
    }

    [Fact]
    public void Text_assets_keep_exact_bytes_and_read_as_utf8()
    {
        // Raw bytes need the PackageAsset overload, since the string helper would encode them as
        // UTF-8. The leading byte order mark, the zero and the 0xFF must survive in Bytes; 0xFF is
        // not valid UTF-8, so only the start of Text is compared.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("登录\r\n"), 0, 0xFF];
        var package = AssetPackage.LoadFromMemory(Package("t.ab", [], new PackageAsset("T", AssetKind.Text, bytes)))!;
        var text = package.LoadAsset<TextAsset>("T")!;
        Assert.Equal(bytes, text.Bytes);
        Assert.StartsWith("登录\r\n", text.Text);
    }

    [Fact]
    public void Open_from_file_and_a_missing_file_opens_as_none_with_a_log_line()
    {
        string path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".ab");
        File.WriteAllBytes(path, Sample());
        try
        {
            var package = AssetPackage.LoadFromFile(path)!;
            Assert.Equal(path, package.Source);
            Assert.Null(AssetPackage.LoadFromFile(path + ".missing"));
            Assert.Contains(AllErrors, e => e.Contains(".missing"));
        }
        finally
        {
            // The package is still open at this point, because the base class unloads it later in
            // Dispose. The open must therefore not hold the file in a way that stops its deletion.
            File.Delete(path);
        }
    }

    [Fact]
    public void Atlas_requests_go_to_the_handler_and_without_one_answer_none()
    {
        var answers = new List<SpriteAtlas?>();
        // With no handler attached the callback must still run, at once, with null; otherwise a
        // caller would wait without end.
        SpriteAtlasManager.RequestAtlas("ui", answers.Add);
        var atlas = new SpriteAtlas(new Texture2D(2, 2), [], "ui");
        SpriteAtlasManager.AtlasRequested += (tag, answer) =>
        {
            // The handler answers twice to show that only the first answer reaches the caller: two
            // requests give two entries, not three.
            answer(tag == "ui" ? atlas : null);
            answer(null);
        };
        SpriteAtlasManager.RequestAtlas("ui", answers.Add);
        Assert.Equal([null, atlas], answers);
    }

    [Fact]
    public void Loaded_assets_are_named_by_their_asset_name()
    {
        var package = AssetPackage.LoadFromMemory(Package("named.ab",
            ("Panel.mat", AssetKind.Material, """{ "shader": "Standard" }"""),
            ("Notes.txt", AssetKind.Text, "x")))!;
        // The request leaves out the extension, yet Name is the full stored name and not the text
        // asked for.
        Assert.Equal("Panel.mat", package.LoadAsset<Material>("Panel")!.Name);
        Assert.Equal("Standard", package.LoadAsset<Material>("Panel")!.Shader.Name);
        Assert.Equal("Notes.txt", package.LoadAsset("Notes")!.Name);
    }
}
