/*
 * Checks how script text is found, loaded and named. MemoryReader serves files from a dictionary
 * and notes each name asked for, and the tests reach it through require, dofile and loadfile in
 * scripts and through DoFile and Require from native code. The remaining cases cover missing
 * files, syntax errors, chunk names and typed results.
 */
using System.Text;
using Scripting;

namespace Scripting.Tests;

/// <summary>A reader that serves scripts from memory, standing in for the script packages.</summary>
internal sealed class MemoryReader : ScriptFileReader
{
    public Dictionary<string, string> Files { get; } = new();
    public List<string> Asked { get; } = new();

    /// <summary>
    /// Names are noted before the lookup, so misses are listed too. Null reports that the file does
    /// not exist.
    /// </summary>
    public override byte[]? ReadFile(string fileName)
    {
        Asked.Add(fileName);
        return Files.TryGetValue(fileName, out string? s) ? Encoding.UTF8.GetBytes(s) : null;
    }

    /// <summary>
    /// Starts with a newline and a tab, as Lua's own searchers do, so that it fits into the list
    /// require puts in its error.
    /// </summary>
    public override string FindFileError(string fileName) => "\n\tno script '" + fileName + "' in the packages";
}

public sealed class LoadingTests : IDisposable
{
    private readonly ScriptState _state = new();
    /// <summary>
    /// Nothing here passes the reader to the state, so scripts reach it through what constructing a
    /// ScriptFileReader sets up. Field initialisers run in order, so the state exists first.
    /// </summary>
    private readonly MemoryReader _reader = new();

    public LoadingTests()
    {
        _reader.Files["Main.lua"] = "main_ran = true return 'main'";
        // Keys are the names the reader is asked for: require('Framework.Util') turns the dot into
        // a slash and adds the extension.
        _reader.Files["Framework/Util.lua"] = "return { twice = function(x) return 2 * x end }";
        _reader.Files["cfg.lua"] = "return 42";
    }

    public void Dispose()
    {
        _state.Dispose();
        _reader.Dispose();
    }

    [Fact]
    public void Require_dofile_and_loadfile_read_through_the_hook()
    {
        Assert.Equal("main", _state.DoFile<string>("Main.lua"));
        Assert.True(_state.DoString<bool>("return main_ran"));
        Assert.Equal(10.0, _state.DoString<double>("return require('Framework.Util').twice(5)"));
        Assert.Contains("Framework/Util.lua", _reader.Asked);
        Assert.Equal(42.0, _state.DoString<double>("return dofile('cfg.lua')"));
        Assert.Equal(42.0, _state.DoString<double>("return loadfile('cfg.lua')()"));
        Assert.Equal(10.0, _state.Require<ScriptTable>("Framework.Util")!.GetFunction("twice")!.Invoke<double>(5));
    }

    [Theory]
    [InlineData("require('missing.mod')", "no script 'missing/mod.lua' in the packages")]
    [InlineData("dofile('gone.lua')", "no script 'gone.lua' in the packages")]
    public void Script_found_nowhere_raises_the_readers_error_in_the_asking_script(string code, string text)
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString(code));
        Assert.Contains(text, e.Message);
        // The same failure must also be an ordinary Lua error that a script can catch.
        Assert.True(_state.DoString<bool>("local ok = pcall(function() " + code + " end) return not ok"));
        // Unlike dofile, loadfile returns nil and a message. The true passed to find turns pattern
        // matching off.
        Assert.True(_state.DoString<bool>("local f, msg = loadfile('gone.lua') return f == nil and msg:find('no script', 1, true) ~= nil"));
        Assert.Throws<ScriptException>(() => _state.DoFile("gone.lua"));
    }

    [Fact]
    public void Syntax_error_in_a_file_names_the_file()
    {
        _reader.Files["broken.lua"] = "local = 1";
        var e = Assert.Throws<ScriptException>(() => _state.DoString("require('broken')"));
        Assert.Contains("broken.lua", e.Message);
    }

    [Fact]
    public void Text_runs_under_its_chunk_name_with_typed_results()
    {
        // A leading @ marks a chunk name as a file name, so Lua reports the position as
        // named.lua:1 without the sign.
        var e = Assert.Throws<ScriptException>(() => _state.DoString("error('x')", "@named.lua"));
        Assert.Contains("named.lua:1", e.Message);
        // The fraction is cut off; rounding would give 4.
        Assert.Equal(3, _state.DoString<int>("return 3.7"));
        Assert.Equal("t", _state.DoString<string>("return 't'"));
        Assert.NotNull(_state.DoString<ScriptTable>("return {}"));
        Assert.NotNull(_state.DoString<ScriptFunction>("return print"));
    }
}
