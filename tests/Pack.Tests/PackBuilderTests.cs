/*
 * Checks what PackBuilder makes from a description and which descriptions it refuses. A build
 * result holds the finished packages in memory, keyed by name, and a file list text; Open turns
 * one entry back into a readable package. SampleGame writes the tree used by the successful
 * builds, while the refusal tests write their own sources and expect a PackException whose message
 * names the cause. The last tests go through the command line and the external unzip program.
 */
using System.Diagnostics;
using System.Text;
using Engine.Assets;
using Engine.Assets.Format;

namespace Pack.Tests;

public class PackBuilderTests
{
    [Fact]
    public void Two_builds_of_the_same_input_are_byte_identical()
    {
        // The two trees lie in different temporary folders, so a path or file time leaking into
        // the output would make the bytes differ.
        using var a = new GameFixture();
        using var b = new GameFixture();
        var first = PackBuilder.Build(SampleGame.Write(a));
        var second = PackBuilder.Build(SampleGame.Write(b));
        Assert.Equal(first.Files.Keys, second.Files.Keys);
        foreach (var name in first.Files.Keys) Assert.Equal(first.Files[name], second.Files[name]);
        Assert.Equal(first.FileList, second.FileList);
    }

    [Fact]
    public void Build_writes_packages_manifest_assetsinfo_scripts_and_a_file_list_naming_each()
    {
        using var f = new GameFixture();
        var output = PackBuilder.Build(SampleGame.Write(f));
        // The order is part of the check: names are in ordinal order, so the capital S sorts
        // before the lower-case names.
        Assert.Equal(["Scripts/tolua.script", "assetsinfo", "common.ab", "ui/main.ab", "win"], output.Files.Keys);

        var records = output.FileList.Split(';');
        Assert.Equal(output.Files.Keys, records.Select(r => r.Split(',')[0]));
        Assert.All(records, r => Assert.Matches("^[^,]+,[0-9a-f]{32}$", r));

        using var info = Open(output, "assetsinfo");
        var text = Encoding.UTF8.GetString(info.ReadPayload(info.Index.Assets.Single(), out _)!);
        // One record per asset package, closed by a semicolon: the package name, then its asset
        // names in order. The script package, the manifest and this list itself do not appear.
        Assert.Equal("common.ab,Body,Click,Icon,UIShader;ui/main.ab,Atlas,Blink,IconSprite,MainPanel,Notes.txt,Panel,Quad;", text);

        using var manifest = Open(output, "win");
        var data = ManifestData.Parse(manifest.ReadPayload(manifest.Index.Assets.Single(), out _)!, out _)!;
        Assert.Equal("AssetBundleManifest", manifest.Index.Assets.Single().Name);
        var main = data.Packages.Single(p => p.Name == "ui/main.ab");
        // The sample description is expected to yield this from the references between assets; the
        // manifest must agree with the package's own index, checked in the next test.
        Assert.Equal(["common.ab"], main.Direct);
        Assert.Empty(data.Packages.Single(p => p.Name == "common.ab").Direct);
    }

    [Fact]
    public void Dependencies_are_derived_from_references_and_references_name_their_package()
    {
        using var f = new GameFixture();
        var output = PackBuilder.Build(SampleGame.Write(f));
        using var main = Open(output, "ui/main.ab");
        Assert.Equal(["common.ab"], main.Index.Dependencies);
        var template = Encoding.UTF8.GetString(main.ReadPayload(main.Index.Assets[main.Find("MainPanel")], out _)!);
        // A reference to an asset in the same package gets its package name written in too, not
        // just one that crosses packages.
        Assert.Contains("\"package\": \"ui/main.ab\"", template);
        var material = Encoding.UTF8.GetString(main.ReadPayload(main.Index.Assets[main.Find("Panel")], out _)!);
        Assert.Contains("\"package\": \"common.ab\"", material);
    }

    [Fact]
    public void Script_package_holds_each_script_scrambled_under_its_key()
    {
        using var f = new GameFixture();
        var output = PackBuilder.Build(SampleGame.Write(f));
        using var scripts = Open(output, "Scripts/tolua.script");
        // The key is the path below the script folder in lower case, with slashes turned into
        // underscores and ".bytes" added: UI/Login.lua becomes ui_login.lua.bytes.
        Assert.Equal(["main.lua.bytes", "ui_login.lua.bytes"], scripts.AssetNames);
        var stored = scripts.ReadPayload(scripts.Index.Assets[scripts.Find("ui_login.lua.bytes")], out _)!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Root, "scripts/UI/Login.lua")), ScriptScrambling.Unscramble(stored));
    }

    [Fact]
    public void Two_scripts_with_the_same_key_are_refused()
    {
        // The paths differ only in case, so both files can exist just on a case-sensitive file
        // system. Lower-casing then gives them one key.
        using var f = new GameFixture();
        f.Write("scripts/UI/Login.lua", "return 1");
        f.Write("scripts/ui/login.lua", "return 2");
        var d = f.Description("""{ "platform": "win", "scripts": { "source": "scripts" } }""");
        var e = Assert.Throws<PackException>(() => PackBuilder.Build(d));
        Assert.Contains("have the same key 'ui_login.lua.bytes'", e.Message);
    }

    [Fact]
    public void A_dependency_cycle_is_reported_with_its_path()
    {
        // No dependencies are declared: the cycle arises from A naming B and B naming A. The
        // message repeats the first package at the end to close the path.
        using var f = new GameFixture();
        f.Write("a.json", """{ "other": { "asset": "B" } }""");
        f.Write("b.json", """{ "other": { "asset": "A" } }""");
        var d = f.Description("""
            { "platform": "win", "packages": [
              { "name": "a.ab", "assets": [ { "name": "A", "kind": "template", "source": "a.json" } ] },
              { "name": "b.ab", "assets": [ { "name": "B", "kind": "template", "source": "b.json" } ] } ] }
            """);
        var e = Assert.Throws<PackException>(() => PackBuilder.Build(d));
        Assert.Equal("dependency cycle: a.ab -> b.ab -> a.ab", e.Message);
    }

    /// <summary>
    /// The rows cover a name found nowhere, a package that is not described, and an asset that
    /// exists but has the wrong kind for a sprite's texture.
    /// </summary>
    [Theory]
    [InlineData("""{ "asset": "Nowhere" }""", "does not resolve in any package")]
    [InlineData("""{ "asset": "X", "package": "other.ab" }""", "names the package 'other.ab', which is not described")]
    [InlineData("""{ "asset": "X" }""", "needs a texture, but 'X' is a text")]
    public void Unresolved_or_wrong_references_are_refused(string reference, string message)
    {
        using var f = new GameFixture();
        f.Write("x.txt", "plain");
        f.Write("s.json", "{ \"texture\": " + reference + " }");
        var d = f.Description("""
            { "platform": "win", "packages": [ { "name": "p.ab", "assets": [
              { "name": "X", "kind": "text", "source": "x.txt" },
              { "name": "S", "kind": "sprite", "source": "s.json" } ] } ] }
            """);
        var e = Assert.Throws<PackException>(() => PackBuilder.Build(d));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The first three rows show that a request ignores case and extension within a package:
    /// Icon.png and icon collide, and so do a.png and a.txt. The fourth shows that a name must be
    /// unique across packages too. In the last three only the first package is at fault.
    /// </summary>
    [Theory]
    [InlineData("p.ab", "Icon.png", "p.ab", "icon", "answer the same request")]
    [InlineData("p.ab", "Icon", "p.ab", "ICON", "answer the same request")]
    [InlineData("p.ab", "a.png", "p.ab", "a.txt", "answer the same request")]
    [InlineData("p.ab", "Icon", "q.ab", "Icon", "is in both 'p.ab' and 'q.ab'")]
    [InlineData("../p.ab", "Icon", "q.ab", "Other", "is not a relative file name")]
    [InlineData("p.ab", "Ic,on", "q.ab", "Other", "holds ',' or ';'")]
    [InlineData("assetsinfo", "Icon", "q.ab", "Other", "reserved")]
    public void Colliding_or_unsafe_names_are_refused(string p1, string a1, string p2, string a2, string message)
    {
        using var f = new GameFixture();
        f.Write("x.txt", "x");
        // With two dollar signs the holes are written in double braces, so the single braces stay
        // as JSON.
        string Pkg(string p, string a) => $$"""{ "name": "{{p}}", "assets": [ { "name": "{{a}}", "kind": "text", "source": "x.txt" } ] }""";
        // Equal package names mean one package with two assets, so that the asset names collide
        // and not the package names.
        string packages = p1 == p2
            ? $$"""{ "name": "{{p1}}", "assets": [ { "name": "{{a1}}", "kind": "text", "source": "x.txt" }, { "name": "{{a2}}", "kind": "text", "source": "x.txt" } ] }"""
            : Pkg(p1, a1) + "," + Pkg(p2, a2);
        var d = f.Description($$"""{ "platform": "win", "packages": [ {{packages}} ] }""");
        var e = Assert.Throws<PackException>(() => PackBuilder.Build(d));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_source_that_is_not_its_kind_is_refused()
    {
        using var f = new GameFixture();
        f.Write("fake.png", "not a png");
        var d = f.Description("""{ "platform": "win", "packages": [ { "name": "p.ab", "assets": [ { "name": "T", "kind": "texture", "source": "fake.png" } ] } ] }""");
        Assert.Contains("not a PNG file", Assert.Throws<PackException>(() => PackBuilder.Build(d)).Message);
    }

    [Fact]
    public void Cli_builds_lists_and_verifies_and_fails_on_a_damaged_package()
    {
        using var f = new GameFixture();
        SampleGame.Write(f);
        f.Write("pack.json", SampleGame.Description);
        string outDir = Path.Combine(f.Root, "out"), res = Path.Combine(f.Root, "res");
        var o = new StringWriter();
        var err = new StringWriter();
        // Exit code 0 means success, 1 a failed build or check, and 2 a command that is not known.
        // The file list goes to the resources folder, not beside the packages.
        Assert.Equal(0, Program.Run(["build", Path.Combine(f.Root, "pack.json"), "--out", outDir, "--resources", res], o, err));
        Assert.True(File.Exists(Path.Combine(res, "fileList.txt")));
        string main = Path.Combine(outDir, "ui", "main.ab");
        Assert.Equal(0, Program.Run(["list", main], o, err));
        Assert.Contains("package ui/main.ab", o.ToString());
        Assert.Contains("dependencies common.ab", o.ToString());
        Assert.Matches(@"template\s+\d+ [0-9a-f]{8} a/\d{5}\.json MainPanel", o.ToString());
        Assert.Equal(0, Program.Run(["verify", main, Path.Combine(outDir, "win")], o, err));

        var bytes = File.ReadAllBytes(main);
        // Flips one bit inside the stored data of one entry. The zip headers stay intact, so
        // verify has to find the damage in the content.
        bytes[PayloadOffset(bytes, "a/00001.json") + 3] ^= 0x10;
        string damaged = Path.Combine(f.Root, "damaged.ab");
        File.WriteAllBytes(damaged, bytes);
        Assert.Equal(1, Program.Run(["verify", damaged], o, err));
        Assert.Contains("damaged.ab", err.ToString());
        Assert.Equal(2, Program.Run(["frobnicate"], o, err));
    }

    /// <summary>
    /// Needs the unzip program on the path; the trait lets a run select or leave out this test.
    /// </summary>
    [Fact]
    [Trait("Category", "Tool")]
    public void Unzip_accepts_every_package()
    {
        using var f = new GameFixture();
        var output = PackBuilder.Build(SampleGame.Write(f));
        output.WriteTo(Path.Combine(f.Root, "out"), null);
        foreach (var name in output.Files.Keys)
        {
            var psi = new ProcessStartInfo("unzip", ["-t", Path.Combine(f.Root, "out", name)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(psi)!;
            // Output is read before waiting for the exit, because a process blocked on a full pipe
            // would not end.
            string stdout = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30_000), "unzip did not finish");
            Assert.True(p.ExitCode == 0, name + ": " + stdout);
            Assert.Contains("No errors detected", stdout);
        }
    }

    /// <summary>Offset of an entry's stored data, read from its local header.</summary>
    private static int PayloadOffset(byte[] zip, string entryName)
    {
        // Looks for the local header signature, PK followed by 3 and 4. The fixed header is 30
        // bytes, with the name length at 26 and the extra field length at 28. For "a/00001.json",
        // 12 bytes long, the data starts at i + 42 plus the extra field.
        for (int i = 0; i + 30 < zip.Length; i++)
        {
            if (zip[i] != 0x50 || zip[i + 1] != 0x4B || zip[i + 2] != 3 || zip[i + 3] != 4) continue;
            int nameLength = BitConverter.ToUInt16(zip, i + 26);
            int extra = BitConverter.ToUInt16(zip, i + 28);
            if (Encoding.UTF8.GetString(zip, i + 30, nameLength) == entryName) return i + 30 + nameLength + extra;
        }
        throw new InvalidOperationException("entry not found: " + entryName);
    }

    /// <summary>
    /// A package that cannot be opened fails the test with the reader's own error text. The caller
    /// disposes the archive.
    /// </summary>
    private static PackageArchive Open(PackOutput output, string name) =>
        PackageArchive.TryOpen(output.Files[name], name, out string error) ?? throw new Xunit.Sdk.XunitException(error);
}
