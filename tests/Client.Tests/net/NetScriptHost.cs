using System.Diagnostics;
using Client.Tests.script;
using QVFramework;

namespace Client.Tests.net;

/// <summary>
/// A running client whose scripts record what the network modules tell them: "OnNetworkReceived"
/// appends (index, id, body) to `got`; the bound table `Net` appends "ok", "error:" + the module's
/// error text and "lost" to `events`. Frames are driven through the registry's pass.
/// </summary>
internal sealed class NetScriptHost : IDisposable
{
    private const string Main = ScriptHostFixture.Beats + """
        events, got = {}, {}
        function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        function OnNetworkReceived(a, b, c)
          if c ~= nil then got[#got + 1] = { index = a, id = b, body = c } else got[#got + 1] = { body = a } end
        end
        Net = {}
        function Net:onConnectOK() events[#events + 1] = 'ok' end
        function Net:onConnectError() events[#events + 1] = 'error:' .. tostring(self.Container.mErrorMsg) end
        function Net:onDisConnect() events[#events + 1] = 'lost' end
        function Main() end
        """;

    public ScriptHostFixture F { get; } = new();

    public NetScriptHost(string extra = "")
    {
        F.Package(new Dictionary<string, string> { ["Main.lua"] = Main + "\n" + extra });
        F.Start();
        Assert.True(LuaClient.Instance is not null, string.Join("\n", F.Log.Lines));
    }

    public void Run(string chunk) => QVLua.DoString(chunk, "test");

    public T Eval<T>(string expression) => F.Eval<T>(expression);

    public string Events => Eval<string>("table.concat(events, ',')");

    public int Got => (int)Eval<double>("#got");

    /// <summary>Steps frames until the condition holds; fails after the time-out.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("timed out waiting for " + what + "; events: " + Events);
            F.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps a few frames with pauses, for asserting that something does not happen.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            F.Step();
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        QVObject.sClear();
        F.Dispose();
        QVNetConfig.MaxFrameLength = 16 * 1024 * 1024;
        QVNetConfig.SendTimeoutMs = 5000;
        QVNetConfig.MaxPendingSendBytes = 8 * 1024 * 1024;
        QVNetConfig.MaxQueuedFrames = 20000;
        QVNetConfig.MaxQueuedBytes = 32L * 1024 * 1024;
        QVNetwork_Socket.MessageLenthTypeLen = 2;
        HX_NetWork.clock = TimeProvider.System;
        QVConfig.isDebugNetWork = false;
    }
}
