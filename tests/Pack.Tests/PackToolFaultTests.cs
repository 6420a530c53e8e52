/*
 * Runs the build command on malformed descriptions, escaping names, link loops and builds that
 * fail midway, and checks the exit code, the error text and the files left on disk. Build writes
 * the description into the fixture folder and always uses the same out and res folders, so a
 * second call in one test builds over the first. Snapshot and AssertFileListMatches then compare
 * what is on disk with an earlier state or with the file list.
 */
using System.Security.Cryptography;

namespace Pack.Tests;

/// <summary>The pack tool's command line against descriptions and trees a careless or hostile author gives it.</summary>
public sealed class PackToolFaultTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly StringWriter _errors = new();

    public void Dispose() => _f.Dispose();

    private string OutDir => Path.Combine(_f.Root, "out");
    private string ResDir => Path.Combine(_f.Root, "res");

    /// <summary>
    /// Returns the tool's exit code. Normal output is dropped, while error lines gather in _errors
    /// over all calls of the test.
    /// </summary>
    private int Build(string description)
    {
        _f.Write("pack.json", description);
        return Program.Run(["build", Path.Combine(_f.Root, "pack.json"), "--out", OutDir, "--resources", ResDir], TextWriter.Null, _errors);
    }

    [Theory]
    [InlineData("""{ "platform": "win", "packages": {} }""", "\"packages\"")]
    [InlineData("""{ "platform": [1] }""", "\"platform\"")]
    [InlineData("""{ "platform": 7 }""", "\"platform\"")]
    [InlineData("""{ "platform": "win", "packages": [ { "name": "a.ab", "dependencies": "b.ab" } ] }""", "\"dependencies\" of 'a.ab'")]
    [InlineData("""{ "platform": "win", "packages": [ 3 ] }""", "\"packages\"")]
    [InlineData("""{ "platform": "win", "packages": [ { "name": "a.ab", "assets": [ { "source": "x", "kind": "text", "name": 5 } ] } ] }""", "\"name\" of asset 'x'")]
    [InlineData("""{ "platform": "win", "scripts": "Scripts" }""", "\"scripts\"")]
    [InlineData("""[ { "platform": "win" } ]""", "not a JSON object")]
    public void A_description_of_the_wrong_shape_ends_with_a_line_naming_the_field(string description, string field)
    {
        Assert.Equal(1, Build(description));
        Assert.Contains(field, _errors.ToString());
    }

    /// <summary>
    /// The first three names would all land in the fixture's root, one level above the out folder.
    /// The last three belong to the build's own output: the asset list, the manifest named after
    /// the platform, and the file list.
    /// </summary>
    [Theory]
    [InlineData("../escaped.script", "not a relative file name")]
    [InlineData("{root}/escaped.script", "not a relative file name")]
    [InlineData("Scripts/../../escaped.script", "not a relative file name")]
    [InlineData("assetsinfo", "reserved")]
    [InlineData("win", "reserved")]
    [InlineData("fileList", "reserved")]
    public void The_script_package_name_is_checked_like_a_package_name(string name, string message)
    {
        _f.Write("scripts/Main.lua", "x = 1");
        // The temporary folder is known only at run time, so the absolute path is filled in here.
        name = name.Replace("{root}", _f.Root);
        Assert.Equal(1, Build($$"""{ "platform": "win", "scripts": { "package": "{{name}}", "source": "scripts" } }"""));
        Assert.Contains(message, _errors.ToString());
        Assert.Empty(Directory.EnumerateFiles(_f.Root, "escaped.script", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_directory_link_loop_in_the_script_folder_is_refused_with_a_line_naming_it()
    {
        _f.Write("scripts/ui/Login.lua", "x = 1");
        // The target is relative to the link's own folder, so "again" points from scripts/ui back
        // to scripts, and a walk that followed it would go round as ui/again/ui/again.
        Directory.CreateSymbolicLink(Path.Combine(_f.Root, "scripts/ui/again"), "..");
        Assert.Equal(1, Build("""{ "platform": "win", "scripts": { "source": "scripts" } }"""));
        Assert.Contains("directory link loop: 'ui/again'", _errors.ToString());
    }

    [Fact]
    public void A_build_that_fails_midway_leaves_the_previous_build_whole_and_a_later_one_removes_what_it_dropped()
    {
        SampleGame.Write(_f);
        Assert.Equal(0, Build(SampleGame.Description));
        var before = Snapshot();
        AssertFileListMatches();

        // "common.ab" is a file of the previous build, so the new package under it cannot be written;
        // the changed script package sorts before it and was already written when that fails.
        _f.Write("scripts/Main.lua", "changed = true");
        string failing = SampleGame.Description.Replace("\"name\": \"ui/main.ab\"", "\"name\": \"common.ab/main.ab\"");
        Assert.Equal(1, Build(failing));
        // Equal digests show that the script package written before the failure was put back as
        // well.
        Assert.Equal(before, Snapshot());
        AssertFileListMatches();

        // Renaming the package leaves ui/main.ab without an owner, so the build must delete it and
        // the folder it empties.
        string smaller = SampleGame.Description.Replace("\"name\": \"ui/main.ab\"", "\"name\": \"main.ab\"");
        Assert.Equal(0, Build(smaller));
        Assert.False(Directory.Exists(Path.Combine(OutDir, "ui")));
        Assert.True(File.Exists(Path.Combine(OutDir, "main.ab")));
        AssertFileListMatches();
    }

    /// <summary>Every file under the output and resource folders with its bytes' digest.</summary>
    private SortedDictionary<string, string> Snapshot() => new(
        Directory.EnumerateFiles(_f.Root, "*", SearchOption.AllDirectories)
            .Where(p => p.StartsWith(OutDir, StringComparison.Ordinal) || p.StartsWith(ResDir, StringComparison.Ordinal))
            .ToDictionary(p => p, p => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(p)))), StringComparer.Ordinal);

    /// <summary>The "fileList" names exactly the packaged files, each with its digest.</summary>
    private void AssertFileListMatches()
    {
        // Each record is a name and a digest, and names are taken relative to the out folder.
        var listed = File.ReadAllText(Path.Combine(ResDir, "fileList.txt")).Split(';')
            .Select(r => r.Split(',')).ToDictionary(r => Path.Combine(OutDir, r[0]), r => r[1]);
        var onDisk = Snapshot().Where(p => p.Key.StartsWith(OutDir, StringComparison.Ordinal)).ToDictionary();
        // Both sides are sorted because a dictionary promises no order. An extra file, a missing
        // one or a stale digest each breaks the match.
        Assert.Equal(listed.OrderBy(p => p.Key), onDisk.OrderBy(p => p.Key));
    }
}
