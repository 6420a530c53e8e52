/*
 * Runs downloads started from Lua against the shared nginx and checks the bus events that a script
 * listener receives. The constructor packages Main.lua and starts the script host; the test then
 * calls listen() and starts the download, and steps the host until the end event is in the Lua
 * table got. Each entry there is the event name and its arguments joined by '|', and Got() fetches
 * the table as one ';'-joined string.
 */
using Client.Tests.script;
using QVFramework;

namespace Client.Tests.resources;

/// <summary>The bus-reporting downloader as a script drives it: its events reach script listeners with the download's name.</summary>
[Collection("nginx")]
[Trait("Category", "Server")]
public sealed class FileDownLoaderScriptTests : IDisposable
{
    private const string Main = ScriptHostFixture.Beats + """
        got = {}
        function Main() end
        function listen()
          local bus = HX_EventSystem.Instance()
          for _, e in ipairs({ 'EVENT_FILE_DOWN_PROGRESS', 'EVENT_FILE_DOWN_OVER', 'EVENT_FILE_DOWN_TIMEOUT' }) do
            bus:addListener(e, function(...) got[#got + 1] = e .. '|' .. table.concat({...}, '|') end, 0)
          end
        end
        """;

    private readonly NginxFixture _nginx;
    private readonly ScriptHostFixture _f = new();

    public FileDownLoaderScriptTests(NginxFixture nginx)
    {
        _nginx = nginx;
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = Main });
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    private string[] Got() => _f.Eval<string>("table.concat(got, ';')").Split(';', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("found.bin", true)]
    [InlineData("missing.bin", false)]
    public void A_script_download_announces_progress_then_its_end_by_name(string path, bool served)
    {
        // Both cases write found.bin; the missing.bin case requests a path this test does not
        // create.
        byte[] data = _nginx.Serve("found.bin", 100_000, seed: 3);
        string target = Path.Combine(_f.Data, "loaded.bin");
        // The listeners are added in the same chunk, before the download starts, so no event can
        // come too early for them.
        QVLua.DoString($"listen() HX_FileDownLoader.Instance():downFileToPath('{_nginx.Url(path)}', '{target}', 'patch', 30)", "test");

        _f.StepUntil("table.concat(got, ';'):find('EVENT_FILE_DOWN_OVER|patch', 1, true) ~= nil");
        // Extra frames let a late or repeated event show up, which would break the last-entry
        // check below.
        _f.Step(3);

        string[] got = Got();
        Assert.Equal("EVENT_FILE_DOWN_OVER|patch", got[^1]);
        Assert.DoesNotContain(got, g => g.StartsWith("EVENT_FILE_DOWN_TIMEOUT", StringComparison.Ordinal));
        Assert.Equal(0, HX_FileDownLoader.Instance().lastTimeOutID);
        if (served)
        {
            Assert.Equal(data, File.ReadAllBytes(target));
            // Name, "cur MB / total MB", fraction, speed: the last progress reports the whole file.
            string[] last = got[^2].Split('|');
            // 100,000 bytes round to 0.10 MB. The speed varies from run to run, so only its unit
            // is checked.
            Assert.Equal(["EVENT_FILE_DOWN_PROGRESS", "patch", "0.10 MB / 0.10 MB", "1"], last[..4]);
            Assert.EndsWith(" kb/s", last[4]);
        }
        else
        {
            // A failed download still sends the end event, with no progress before it; only the
            // log tells it from a success.
            Assert.Single(got);
            Assert.Contains(_f.Log.Errors, e => e.StartsWith("下载过程中出现错误: ", StringComparison.Ordinal));
        }
    }
}
