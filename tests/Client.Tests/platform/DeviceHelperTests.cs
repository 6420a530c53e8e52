/*
 * Calls the helper functions from Lua chunks and reads the effect where it lands: static engine
 * settings, the process starts recorded in Started, the data directory, the log, or components on
 * scene objects. Scripts reach those objects with GameObject.Find, so the names given in C# and in
 * the chunk must match. Results a later assertion needs are kept in Lua globals such as got, n and
 * e, because locals end with their chunk.
 */
using QVFramework;
using Engine;
using Engine.UI;
using Platform.Desktop;

namespace Client.Tests.platform;

/// <summary>The device helper called from scripts: quality switches, files, links, device id, UI helpers and camera effects.</summary>
public sealed class DeviceHelperTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    /// <summary>
    /// The tests write process-wide settings, so the process state is started over once the fixture
    /// has been disposed.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        ClientState.Reset();
    }

    /// <summary>
    /// Each row holds a call, a reader and the expected value. The reader is a delegate so that the
    /// setting is read after the call, not while the table is built; tuples check two settings at
    /// once. Expected values must have the exact type and float, such as 0.016666668f for 1/60.
    /// Some rows pin the fallback: setFrameRate(0) ends at 30 like 2, setParticleQulity(7) matches
    /// 1, and setQVShadowQulity gives 3 for both 0 and 2.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Switches() => new()
    {
        { "setOutLine(1)", () => QualitySettings.AntiAliasing, 2 },
        { "setOutLine(2)", () => QualitySettings.AntiAliasing, 0 },
        { "setFrameRate(1)", () => (Application.TargetFrameRate, Time.FixedDeltaTime), (60, 0.016666668f) },
        { "setFrameRate(2)", () => (Application.TargetFrameRate, Time.FixedDeltaTime), (30, 0.033333335f) },
        { "setFrameRate(0)", () => (Application.TargetFrameRate, Time.FixedDeltaTime), (30, 0.033333335f) },
        { "setParticleQulity(1)", () => Time.MaximumParticleDeltaTime, 0.03f },
        { "setParticleQulity(7)", () => Time.MaximumParticleDeltaTime, 0.03f },
        { "setParticleQulity(3)", () => Time.MaximumParticleDeltaTime, 0.02f },
        { "setQulity(4)", () => (QualitySettings.QualityLevel, QualitySettings.SkinWeights), (4, SkinWeights.FourBones) },
        { "setFogOnOff(1)", () => RenderSettings.Fog, true },
        { "setFogOnOff(3)", () => RenderSettings.Fog, false },
        { "SetSceneShadowQulity(3)", () => QualitySettings.Shadows, ShadowQuality.All },
        { "SetSceneShadowQulity(2)", () => QualitySettings.Shadows, ShadowQuality.HardOnly },
        { "SetSceneShadowQulity(1)", () => QualitySettings.Shadows, ShadowQuality.Disable },
        { "setQVShadowQulity(1)", () => QVShadow.quality, 1 },
        { "setQVShadowQulity(0)", () => QVShadow.quality, 3 },
        { "setQVShadowQulity(2)", () => QVShadow.quality, 3 },
        { "UpdateEnvironment()", () => RenderSettings.EnvironmentUpdates, 1 },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Quality_switches_reach_the_engine_settings(string call, Func<object> read, object expected)
    {
        // Qualities 1 and 3 are the two results the shadow rows expect. They have to be registered
        // before the call, since selecting an unregistered quality just warns and keeps the old
        // one.
        QVShadow.AddQuality(1, true, 1, 0, 1024, 20f, 1);
        QVShadow.AddQuality(3, true, 1, 0, 1024, 20f, 1);
        _f.Run("GamePlatformHelper." + call);
        Assert.Equal(expected, read());
    }

    [Fact]
    public void An_unknown_shadow_quality_warns_and_changes_nothing()
    {
        QVShadow.AddQuality(1, true, 1, 0, 1024, 20f, 1);
        QVShadow.quality = 1;
        // The argument 0 is mapped to quality 3, which is not registered here, so the warning
        // below names 3 rather than 0 and quality stays at 1.
        _f.Run("GamePlatformHelper.setQVShadowQulity(0)");
        Assert.Equal(1, QVShadow.quality);
        Assert.Contains("无法找到品质为:3", _f.Host.Log.Warnings);
    }

    [Fact]
    public void The_device_id_is_stored_and_the_same_on_every_run()
    {
        string id = _f.Eval<string>("GamePlatformHelper.getUUID()");
        // The id is 32 lowercase hex digits, and the three script functions must agree on it.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, _f.Eval<string>("QVFramework.QVPlatformUtility.getDeviceId()"));
        Assert.Equal(id, _f.Eval<string>("QVFramework.QVPlatformUtility.getPhoneModel()"));
        // A second platform built from the fixture's options stands for the next run; it can
        // return the same id only if the first one stored it.
        using var again = new DesktopPlatform(_f.Options());
        Assert.Equal(id, again.DeviceIdentifier);
    }

    /// <summary>
    /// The refused rows cover other schemes, text that looks like a command-line option, a bare
    /// file path and the empty string.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c&d", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/tmp/evil.apk", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_as_one_argument_without_a_shell(string url, bool opened)
    {
        // Each address goes through two functions, so an accepted one yields two process starts.
        // Lua's [[ ]] quoting passes it without escapes.
        _f.Run($"GamePlatformHelper.openUrl([[{url}]]) QVFramework.QVPlatformUtility.installApp([[{url}]])");
        if (!opened)
        {
            Assert.Empty(_f.Started);
            return;
        }
        Assert.Equal(2, _f.Started.Count);
        Assert.All(_f.Started, info =>
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            // The whole address must be one list element; with no shell involved, the & in the
            // first row stays part of it.
            Assert.Equal(new[] { url }, info.ArgumentList);
        });
    }

    [Fact]
    public void DeletePath_deletes_inside_the_data_directory_and_refuses_elsewhere()
    {
        string inside = Path.Combine(_f.Host.Data, "dl");
        Directory.CreateDirectory(Path.Combine(inside, "sub"));
        File.WriteAllText(Path.Combine(inside, "sub", "a.txt"), "a");
        File.WriteAllText(Path.Combine(inside, "b.txt"), "b");
        string outside = Directory.CreateTempSubdirectory("outside").FullName;
        // This folder lies beside the data directory. The chunk reaches it as data/../sibling,
        // which begins with the data path as text but resolves outside it, so comparing prefixes
        // without resolving the path would let it through.
        string sibling = Path.Combine(Path.GetDirectoryName(_f.Host.Data)!, "sibling");
        Directory.CreateDirectory(sibling);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "k");
        try
        {
            _f.Run($"GamePlatformHelper.DeletePath([[{inside}]]) GamePlatformHelper.DeletePath([[{outside}]])"
                + $" GamePlatformHelper.DeletePath([[{_f.Host.Data}/../sibling]])");
            Assert.False(Directory.Exists(inside));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.True(Directory.Exists(sibling));
            var lines = _f.Host.Log.Lines;
            Assert.Contains("Delete " + inside, lines);
            Assert.Contains("2", lines);
            // The expected line puts a.txt directly under dl although the file was in dl/sub: the
            // log joins the top folder with the bare file name.
            Assert.Contains("Delete " + inside + "/a.txt", lines);
            Assert.Contains(_f.Host.Log.Warnings, w => w.StartsWith("Delete refused: " + outside, StringComparison.Ordinal));
        }
        finally
        {
            // This folder was created in the system's temporary directory, not in the data
            // directory, so the test removes it even when an assertion fails.
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void DeletePath_refuses_a_path_through_a_linked_folder_and_removes_a_link_as_a_link()
    {
        string outside = Directory.CreateTempSubdirectory("outside").FullName;
        File.WriteAllText(Path.Combine(outside, "x.txt"), "k");
        string link = Path.Combine(_f.Host.Data, "linked");
        File.CreateSymbolicLink(link, outside);
        try
        {
            // As text the path lies in the data directory, but the linked folder leads outside, so
            // the file must survive and a warning be logged.
            _f.Run($"GamePlatformHelper.DeletePath([[{link}/x.txt]])");
            Assert.True(File.Exists(Path.Combine(outside, "x.txt")));
            Assert.Contains(_f.Host.Log.Warnings, w => w.StartsWith("Delete refused: " + link + "/x.txt", StringComparison.Ordinal));

            // Here the path names the link itself, which may go, while the folder it points to
            // must keep its content.
            _f.Run($"GamePlatformHelper.DeletePath([[{link}]])");
            // Path.Exists follows links, and the next assertion shows that the target still
            // exists, so false here means the link itself is gone.
            Assert.False(Path.Exists(link));
            Assert.True(File.Exists(Path.Combine(outside, "x.txt")));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void File_helpers_answer_size_md5_and_log_a_missing_file()
    {
        string file = Path.Combine(_f.Host.Data, "f.bin");
        File.WriteAllText(file, "abc");
        Assert.Equal("3", _f.Eval<string>($"GamePlatformHelper.FileSize([[{file}]])"));
        // This is the well-known MD5 digest of the three bytes "abc", in lowercase hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _f.Eval<string>($"GamePlatformHelper.GetMD5HashFromFile([[{file}]])"));
        // For a missing file the script gets nil and a line is logged, rather than an error being
        // raised.
        Assert.True(_f.Eval<bool>($"GamePlatformHelper.GetMD5HashFromFile([[{file}.none]]) == nil"));
        Assert.Contains(_f.Host.Log.Lines, l => l.StartsWith("������Ϣ��", StringComparison.Ordinal));
    }

    [Fact]
    public void Dropdown_helpers_fill_the_options_and_keep_one_script_listener()
    {
        var obj = new GameObject("List");
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = new GameObject("Caption", typeof(RectTransform)).AddComponent<Text>();
        new GameObject("Plain");
        // The options mix strings and a number, and the last argument is the zero-based index to
        // select. The second listener must replace the first, otherwise "first" would show up in
        // got.
        _f.Run("""
            got = {}
            local t = Engine.GameObject.Find("List").Transform
            GamePlatformHelper.dropListAddOption(t, { "a", 2, "c" }, 1)
            GamePlatformHelper.dropListAddChangeListerner(t, function(o, i) got[#got + 1] = "first" end)
            GamePlatformHelper.dropListAddChangeListerner(t, function(o, i) got[#got + 1] = o.Name .. ":" .. i end)
            """);
        Assert.Equal(new[] { "a", "2", "c" }, dropdown.Options.Select(o => o.Text));
        // Index 1 selects the number 2, which became the text "2" and also fills the caption.
        Assert.Equal((1, "2"), (dropdown.Value, dropdown.CaptionText.text));
        // Setting the value from C# fires the listener, which receives the dropdown's object and
        // the new index.
        dropdown.Value = 2;
        Assert.Equal("List:2", _f.Eval<string>("table.concat(got, ' ')"));
        _f.Run("GamePlatformHelper.removeDropListAddChangeListerner(Engine.GameObject.Find('List').Transform)");
        Assert.Equal(0, dropdown.OnValueChanged.ListenerCount);
        // Plain was created without a layout group to force this error; pcall keeps it in the
        // global e for the next line to read.
        _f.Run("ok, e = pcall(GamePlatformHelper.setHVLayoutSpace, Engine.GameObject.Find('Plain').Transform, 3)");
        Assert.Contains("Plain has no HorizontalOrVerticalLayoutGroup", _f.Eval<string>("tostring(e)"));
    }

    [Fact]
    public void Layout_helpers_set_grid_and_spacing()
    {
        var grid = new GameObject("Grid").AddComponent<GridLayoutGroup>();
        var row = new GameObject("Row").AddComponent<HorizontalLayoutGroup>();
        // The single size 80 becomes both width and height of a cell.
        _f.Run("GamePlatformHelper.setGidLayoutColNum(Engine.GameObject.Find('Grid').Transform, 4, 80)"
            + " GamePlatformHelper.setHVLayoutSpace(Engine.GameObject.Find('Row').Transform, 12)");
        Assert.Equal((4, new Vector2(80f, 80f)), (grid.ConstraintCount, grid.CellSize));
        Assert.Equal(12f, row.Spacing);
    }

    [Fact]
    public void Camera_effects_are_added_once_and_removed_at_once()
    {
        var cameraObject = new GameObject("Cam");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // Counts the command buffers attached at the one camera event where the blur adds its own,
        // so it shows whether the effect is active and not merely present as a component.
        int blurs() => camera.GetCommandBuffers(Engine.Rendering.CameraEvent.BeforeImageEffects).Length;
        // Adding an effect twice must leave one component, and the unknown name "Other" must pass
        // without an error.
        _f.Run("""
            GamePlatformHelper.width, GamePlatformHelper.height = 1280, 720
            local c = Engine.GameObject.Find("Cam")
            GamePlatformHelper.AddCameraEffect(c, "Gray")
            GamePlatformHelper.AddCameraEffect(c, "Gray")
            GamePlatformHelper.AddCameraEffect(c, "Gaussion")
            GamePlatformHelper.AddCameraEffect(c, "Gaussion")
            GamePlatformHelper.AddCameraEffect(c, "Other")
            """);
        Assert.Single(cameraObject.GetComponents<HX_GrayCameraEffect>());
        var blur = Assert.Single(cameraObject.GetComponents<GaussianBlur>());
        Assert.Equal(0, blurs()); // no shader yet
        _f.Run("Engine.GameObject.Find('Cam'):GetComponent(typeof(GaussianBlur)):setShader(Engine.Shader.Find('Unlit/Color'))");
        Assert.Equal(1, blurs());
        // n is taken between the two kinds of removal: it proves that the unknown name removed
        // nothing before "Gray" really goes.
        _f.Run("""
            local c = Engine.GameObject.Find("Cam")
            GamePlatformHelper.RemoveCameraEffect(c, "Other")
            n = c:GetComponent(typeof(HX_GrayCameraEffect)) ~= nil
            GamePlatformHelper.RemoveCameraEffect(c, "Gray")
            GamePlatformHelper.RemoveCameraEffect(c, "Gaussion")
            """);
        Assert.True(_f.Eval<bool>("n"));
        // No frame is stepped after the removal, so the components must be gone as soon as the
        // call returns, and the blur's command buffer with them.
        Assert.Null(cameraObject.GetComponent<HX_GrayCameraEffect>());
        Assert.Null(cameraObject.GetComponent<GaussianBlur>());
        Assert.Equal(0, blurs());
    }

    /// <summary>
    /// Charging and Full answer true even with 35 from the platform side. With Discharging that
    /// number decides: 0 means charging, 35 does not.
    /// </summary>
    [Theory]
    [InlineData(BatteryStatus.Discharging, 35, false)]
    [InlineData(BatteryStatus.Discharging, 0, true)]
    [InlineData(BatteryStatus.Charging, 35, true)]
    [InlineData(BatteryStatus.Full, 35, true)]
    public void Charging_is_the_engine_status_then_a_zero_answer_of_the_platform_side(BatteryStatus status, int answer, bool expected)
    {
        try
        {
            SystemInfo.BatteryStatus = status;
            QVFramework.PlatformBridge.Current = new Answering(answer);
            Assert.Equal(expected, _f.Eval<bool>("GamePlatformHelper.isCharging()"));
        }
        finally
        {
            // Both values are static and would reach later tests, so they are put back even when
            // the assertion fails.
            SystemInfo.BatteryStatus = BatteryStatus.Unknown;
            QVFramework.PlatformBridge.Current = _f.Platform;
        }
    }

    [Fact]
    public void Time_stamps_agree()
    {
        // Milliseconds are read first, so the later seconds can be equal or one ahead: 1999 ms
        // gives 1, and a second read just after reaches 2. Reading in the other order could give
        // -1.
        double ms = _f.Eval<double>("GamePlatformHelper.getTimeStamp()");
        int s = _f.Eval<int>("GamePlatformHelper.getNowSceond()");
        Assert.InRange(s - (long)(ms / 1000), 0, 1);
    }
}
