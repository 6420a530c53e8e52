using Client.Tests.core;
using Client.Tests.resources;
using Engine;
using QVFramework;

namespace Client.Tests.script;

/// <summary>
/// A fresh client per test (<see cref="ClientSandbox"/>), a script package made from the given scripts,
/// and the entry component created on a real LuaJIT state. Disposing releases everything.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    /// <summary>The three callable beat tables the beat driver fires.</summary>
    public const string Beats = """
        local function beat() return setmetatable({}, { __call = function(self, ...) for _, f in ipairs(self) do f(...) end end }) end
        UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat(), beat(), beat()

        """;

    private readonly ClientSandbox _sandbox = new("scripthost");

    public string Data => _sandbox.Data;
    public string Assets => _sandbox.Assets;
    public LogCapture Log => _sandbox.Log;
    public GameObject? Root { get; private set; }

    public void Package(IReadOnlyDictionary<string, string> scripts) =>
        ScriptPackage.WritePackaged(Assets, QVApp.SCRIPT_BUNDLE, scripts);

    public void Loose(string relative, string text)
    {
        string path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Creates the entry component as the engine does at start.</summary>
    public QVStart Start()
    {
        Root = new GameObject("QVStart");
        return Root.AddComponent<QVStart>();
    }

    public T Eval<T>(string expression) => QVLua.DoString<T>("return " + expression, "test");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Steps frames until the script condition holds; past the peers' bound it fails with what the
    /// script noted in its list "got" and the errors logged.
    /// </summary>
    public void StepUntil(string condition)
    {
        var until = DateTime.UtcNow + PeerProcess.Bound;
        while (!Eval<bool>(condition))
        {
            Assert.True(DateTime.UtcNow < until, "timed out: " + Eval<string>("table.concat(got or {}, ';')") + " log: " + string.Join(" / ", Log.Errors));
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Index of the first log line containing text, or -1.</summary>
    public int IndexOf(string text)
    {
        var lines = Log.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int Count(string text) => Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        if (Root) EngineObject.DestroyImmediate(Root!);
        QVApp.gameRelease();
        _sandbox.Dispose();
    }
}
