/*
 * Starts a script client and asks it, through small Lua expressions, what the bindings have
 * installed. The constructor packs a Main.lua that contains the __names helper and starts the
 * host; the tests then use Eval on that state and compare the answers with BindingExpectations,
 * LuaBinder.BoundTypes and DelegateFactory.Types. The last two tests create their own ScriptState
 * instead, because they need to capture its debug log. Some classes are bound but stay out of the
 * global table until a script requires them, so the tests treat those separately.
 */
using QVFramework;

namespace Client.Tests.script;

/// <summary>What the binding registry installs, against the script-visible lists of the classes built so far.</summary>
public sealed class BindingRegistryTests : IDisposable
{
    /// <summary>
    /// __names follows a dotted path from _G and returns nil if a part is missing. It gathers the
    /// string keys of the class table, skipping those that start with a dot and four metamethods,
    /// then adds the keys of the hidden '.get' and '.set' tables, where variables live. A variable
    /// with both a getter and a setter turns up twice, so the sorted list is reduced to single
    /// names before it is joined with spaces. rawget keeps the hidden tables of a base class out of
    /// the result.
    /// </summary>
    private const string Helpers = """
        function __names(path)
            local t = _G
            for part in path:gmatch("[^.]+") do t = t[part] if t == nil then return nil end end
            local names = {}
            for k in pairs(t) do
                if type(k) == "string" and k:sub(1, 1) ~= "." and k ~= "__index" and k ~= "__newindex"
                    and k ~= "__gc" and k ~= "__eq" then names[#names + 1] = k end
            end
            for _, hidden in ipairs({ ".get", ".set" }) do
                for k in pairs(rawget(t, hidden) or {}) do names[#names + 1] = k end
            end
            table.sort(names)
            local seen, out = {}, {}
            for _, n in ipairs(names) do if not seen[n] then seen[n] = true out[#out + 1] = n end end
            return table.concat(out, " ")
        end
        """;

    private readonly ScriptHostFixture _f = new();

    public BindingRegistryTests()
    {
        // The helper is part of the main script so that __names, a global function, exists before
        // the first Eval. The package must be in place before Start.
        _f.Package(new Dictionary<string, string> { ["Main.lua"] = ScriptHostFixture.Beats + Helpers + "\nfunction Main() end" });
        _f.Start();
        // Stops here if the client didn't come up, rather than letting each Eval fail with a less
        // telling error.
        Assert.NotNull(LuaClient.Instance);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only the path goes into the case data; the test looks up the rest of the entry. Each class
    /// thus shows as a case of its own under a readable name.
    /// </summary>
    public static TheoryData<string> ClassPaths()
    {
        var data = new TheoryData<string>();
        foreach (var c in BindingExpectations.Classes) data.Add(c.Path);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClassPaths))]
    public void Class_shows_exactly_its_listed_members(string path)
    {
        var surface = BindingExpectations.Classes.Single(c => c.Path == path);
        string? names = _f.Eval<string?>($"__names('{path}')");
        Assert.NotNull(names);
        // Dropping empty entries matters for a class without members: splitting an empty string
        // would otherwise give one empty name. "__tostring" is taken out here and from the
        // expected set, so its presence is not tested.
        var registered = names!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(n => n != "__tostring").ToHashSet();
        var expected = surface.Functions.Concat(surface.Variables).Where(n => n != "__tostring").ToHashSet();
        // Both sets are sorted by ordinal value, so the order of registration plays no part and a
        // failure shows the first name that differs.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), registered.OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// The listener writes its argument count, a colon and the arguments, so "1:a;" means one call
    /// with the single argument "a". The message sent after OnDestroy would add a second group if
    /// the listener were still there.
    /// </summary>
    [Fact]
    public void The_bus_engine_callbacks_are_callable_from_scripts()
    {
        // Update delivers the queued events at once; OnDestroy clears the listeners and lets the instance go
        Assert.Equal("1:a;", _f.Eval<string>("""
            (function()
              local got = ""
              local bus = HX_EventSystem.Instance()
              bus:addListener("E", function(...) got = got .. select('#', ...) .. ":" .. table.concat({...}, ",") .. ";" end, 0)
              bus:dispatchMessage("E", {"a"})
              bus:Update()
              bus:OnDestroy()
              bus:dispatchMessages("E|b")
              bus:Update()
              return got
            end)()
            """));
        // Called without an object, the method must raise its argument error; pcall returns false
        // and the text, and select(2, ...) picks the text.
        Assert.Contains("invalid arguments to method: HX_EventSystem.Update", _f.Eval<string>("select(2, pcall(HX_EventSystem.Update))"));
    }

    [Fact]
    public void Enumerations_give_their_values_and_IntToEnum()
    {
        foreach (var (path, values) in BindingExpectations.Enums)
            foreach (var (name, value) in values)
                Assert.True(_f.Eval<bool>($"{path}.IntToEnum({value}) == {path}.{name}"), path + "." + name);
        // One value written out by hand, so this check doesn't depend on the table above it.
        Assert.True(_f.Eval<bool>("QVFramework.QVEventType.IntToEnum(3) == QVFramework.QVEventType.event_ResQualityChange"));
    }

    [Fact]
    public void Own_delegate_constructors_are_in_their_owner_modules()
    {
        // The path is placed straight into the expression, so a missing owner table raises a Lua
        // error instead of giving false. The walk in the next test returns false in that case.
        foreach (var path in BindingExpectations.OwnDelegateConstructors)
            Assert.True(_f.Eval<bool>($"type({path}) == 'function'"), path);
    }

    [Fact]
    public void All_52_delegate_constructors_are_in_their_owner_modules()
    {
        var paths = BindingExpectations.OwnDelegateConstructors.Concat(BindingExpectations.PlatformDelegateConstructors).ToList();
        // Three checks work together: no path is listed twice, the factory knows as many types as
        // are listed, and each listed path leads to a function. A delegate that is registered but
        // not listed shows up in the count.
        Assert.Equal(52, paths.Distinct().Count());
        Assert.Equal(52, DelegateFactory.Types.Count);
        foreach (var path in paths)
            Assert.True(_f.Eval<bool>($"(function() local t = _G for p in ('{path}'):gmatch('[^.]+') do t = t[p] if t == nil then return false end end return type(t) == 'function' end)()"), path);
    }

    [Fact]
    public void Every_bound_type_has_its_table_at_its_script_path()
    {
        // These are bound, so BoundTypes includes them, but they have no table at their path until
        // required. Without this exclusion the loop would fail on them; a class that becomes
        // loaded on demand has to be added here.
        string[] preloaded = ["Engine.MeshRenderer", "Engine.BoxCollider", "Engine.MeshCollider", "Engine.SphereCollider",
            "Engine.CharacterController", "Engine.CapsuleCollider", "Engine.Animation", "Engine.AnimationClip", "Engine.AnimationState",
            "Engine.BlendWeights", "Engine.RenderTexture", "Engine.Rigidbody", "QVFramework.QVAssetsType", "System.Uri", "System.TimeSpan"];
        foreach (var path in LuaBinder.BoundTypes.Keys.Where(p => !preloaded.Contains(p)))
            Assert.True(_f.Eval<bool>($"(function() local t = _G for p in ('{path}'):gmatch('[^.]+') do t = t[p] if t == nil then return false end end return type(t) == 'table' end)()"), path);
        // Goes beyond the existence of tables: a bound class must also work as a component type on
        // a new object.
        Assert.True(_f.Eval<bool>("Engine.GameObject.New('probe'):AddComponent(typeof(Engine.Camera)) ~= nil"));
    }

    [Fact]
    public void Pre_loaded_classes_appear_when_first_required()
    {
        // The absence must be checked first, since the calls to require below install the classes
        // at their global paths. The value that require returns and the one then found at the path
        // must be the same table.
        Assert.True(_f.Eval<bool>("QVFramework.QVAssetsType == nil and Engine.MeshRenderer == nil"));
        Assert.True(_f.Eval<bool>("require('QVFramework.QVAssetsType')._Assets_Scripts_ == QVFramework.QVAssetsType.IntToEnum(6)"));
        Assert.True(_f.Eval<bool>("require('Engine.MeshRenderer') == Engine.MeshRenderer and require('Engine.MeshRenderer') ~= nil"));
    }

    /// <summary>
    /// Each case runs on its own test instance with its own fixture, so the case that expects
    /// System.TimeSpan to be nil isn't disturbed by the one that requires it. Worked values: the
    /// day after 29 February 2024 falls in month 3, and 90 seconds are 1.5 minutes.
    /// </summary>
    [Theory]
    [InlineData("System.DateTime.New(2024, 2, 29).DayOfWeek == System.DayOfWeek.Thursday", true)]
    [InlineData("System.DateTime.New(2024, 2, 29):AddDays(1).Month == 3 and System.DateTime.IsLeapYear(2024)", true)]
    [InlineData("System.DateTime.New(2024, 1, 1) == System.DateTime.New(2024, 1, 1)", true)]
    [InlineData("System.TimeSpan == nil and System.Uri == nil", true)]
    [InlineData("require('System.TimeSpan').FromSeconds(90).TotalMinutes == 1.5", true)]
    [InlineData("require('System.Uri').New('http://example.com:8080/a/b?c=1').Port == 8080 and System.Uri.New('http://h/p').Host == 'h'", true)]
    [InlineData("Scripting.ScriptState ~= nil and getmetatable(Engine.Canvas) ~= nil and rawget(Engine.RectTransform, '.base') == Engine.Transform", true)]
    [InlineData("rawget(HX_EventSystem, '__eq') ~= nil and rawget(EmojiText, '__eq') ~= nil and rawget(UIGraRayCheck, '__eq') ~= nil", true)]
    public void Platform_types_are_reachable_from_scripts(string expression, bool expected) =>
        Assert.Equal(expected, _f.Eval<bool>(expression));

    /// <summary>
    /// With true the high byte comes first: 258 is 0x102, hence 00000102; with false -2 comes out
    /// low byte first as FEFFFFFF. A fraction is scaled by 100 and cut: 1.239 gives 123 (7B), and
    /// 0.53 gives 52 (34) because the nearest float lies just below 0.53. 2^40 doesn't fit 32 bits
    /// and takes eight bytes. gsub also returns a count, which the outer parentheses drop.
    /// </summary>
    [Theory]
    [InlineData("258, true", "00000102")]
    [InlineData("-2, false", "FEFFFFFF")]
    [InlineData("1.239, true", "0000007B")]
    [InlineData("0.53, true", "00000034")]
    [InlineData("2^40, true", "0000010000000000")]
    public void QVUtility_getBytes_from_scripts_takes_the_float_form_for_a_fraction(string arguments, string hex) =>
        Assert.Equal(hex, _f.Eval<string>(
            $"(QVFramework.QVUtility.getBytes({arguments}):gsub('.', function(c) return string.format('%02X', c:byte()) end))"));

    // Arrays index from 0 (length by # or Length, nil outside); byte arrays come as byte strings.
    [Theory]
    [InlineData("(function() local go = Engine.GameObject.New('arr') go:AddComponent(typeof(Engine.Camera)) local cs = go:GetComponents(typeof(Engine.Component)) return #cs .. cs.Length .. tostring(cs[0] == go.Transform) .. tostring(cs[1] ~= nil) .. tostring(cs[2]) end)()", "22truetruenil")]
    [InlineData("(function() local b = QVFramework.QVUtility.getBytes(258, true) return #b .. ' ' .. b:byte(4) .. ' ' .. QVFramework.QVUtility.getInt(b, true) end)()", "4 2 258")]
    public void Native_arrays_are_readable_from_scripts(string expression, string expected) =>
        Assert.Equal(expected, _f.Eval<string>(expression));

    // A bound class passes where a native parameter is a type, as typeof(...) does; constants refuse assignment.
    [Theory]
    [InlineData("(function() local go = Engine.GameObject.New('t') return tostring(QVFramework.QVEngineTools.addComponent(go, Engine.Camera) == go:GetComponent(typeof(Engine.Camera))) end)()", "true")]
    [InlineData("(function() local go = Engine.GameObject.New('t') QVFramework.QVEngineTools.addComponent(go, typeof(Engine.Camera)) return go:GetComponents(Engine.Component).Length .. '' end)()", "2")]
    [InlineData("tostring(typeof(Engine.Camera) == typeof(typeof(Engine.Camera)))", "true")]
    [InlineData("select(2, pcall(function() QVFramework.QVEngineTools.KBSIZE = 5 end))", "KBSIZE is read-only in QVFramework.QVEngineTools")]
    [InlineData("(function() pcall(function() QVFramework.QVEngineTools.KBSIZE = 5 end) return QVFramework.QVEngineTools.KBSIZE .. '' end)()", "1048576")]
    public void Class_tables_pass_as_types_and_constants_stay(string expression, string expected) =>
        Assert.Contains(expected, _f.Eval<string>(expression));

    /// <summary>
    /// Neither member belongs to the class that is asked: "register" is listed for QVObject and not
    /// for QVScripts. Finding it on a new object shows that the lookup goes on to the base class.
    /// </summary>
    [Fact]
    public void Base_members_resolve_through_the_base_link()
    {
        Assert.True(_f.Eval<bool>("HX_NetWork.New().attachScript ~= nil"));
        Assert.True(_f.Eval<bool>("QVFramework.QVScripts.New().register ~= nil"));
    }

    /// <summary>
    /// Covers a missing argument and one of the wrong type; both give the same text, which ends in
    /// the script path of the method. The call is wrapped in a function so that pcall can return
    /// the error as its second value.
    /// </summary>
    [Theory]
    [InlineData("QVFramework.QVLog.Log()", "invalid arguments to method: QVFramework.QVLog.Log")]
    [InlineData("QVFramework.QVPlatform.setTargetPlatform('x')", "invalid arguments to method: QVFramework.QVPlatform.setTargetPlatform")]
    public void Wrong_arguments_raise_the_fixed_text(string call, string message) =>
        Assert.Contains(message, _f.Eval<string>($"select(2, pcall(function() {call} end))"));

    [Fact]
    public void Registration_time_is_logged_with_one_number()
    {
        var lines = new List<string>();
        // The state is needed only for what Bind writes to its debug log, so it is disposed before
        // the lines are examined.
        using (var state = new Scripting.ScriptState(new Scripting.ScriptStateOptions { DebugLog = lines.Add }))
            LuaBinder.Bind(state);
        string line = Assert.Single(lines, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // The optional exponent in the pattern lets a very small time such as 1.5E-05 count as one
        // number instead of two.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line, @"\d+(\.\d+)?(E-?\d+)?"));
    }
    [Fact]
    public void The_runtime_debug_log_and_profiler_serve_the_scripts()
    {
        var lines = new List<string>();
        using var state = new Scripting.ScriptState(new Scripting.ScriptStateOptions { DebugLog = lines.Add });
        LuaBinder.Bind(state);
        // Read before the profiler starts, so the last assertion can tell whether sampling has
        // left the compiler setting as it found it.
        bool jitBefore = state.JitStatus.On;
        // The expected 304 calls are 300 from the loop, 3 from the coroutine and 1 inside the
        // failing pcall; the 50 calls after End must not count. The chunk name "=profile" and the
        // place of 'work' on the second line of the chunk give the "profile:2" expected in the
        // report, so moving that function changes the text.
        state.DoString("""
            ScriptDebugLog.Log("from the script")
            local function work(n) return n * 2 end
            ScriptProfiler.Begin()
            running = ScriptProfiler.IsRunning
            for i = 1, 300 do work(i) end
            -- yields and errors leave calls without a return: sampling goes on
            local co = coroutine.wrap(function() for i = 1, 3 do work(i) coroutine.yield() end end)
            co() co() co()
            pcall(function() work(1) error('x') end)
            ScriptProfiler.End()
            for i = 1, 50 do work(i) end
            calls, report = ScriptProfiler.CallCount("work"), ScriptProfiler.Report()
            ScriptProfiler.Clear()
            cleared = ScriptProfiler.CallCount("work")
            """, "=profile");
        Assert.Contains("from the script", lines);
        // 'running' was stored between Begin and End, whereas the IsRunning check further down
        // asks the profiler again after End.
        Assert.True(state.DoString<bool>("return running"));
        // Every call while sampling counts, none after; the compiler is as it was.
        Assert.Equal(304, state.DoString<int>("return calls"));
        Assert.Equal(0, state.DoString<int>("return cleared"));
        Assert.False(state.DoString<bool>("return ScriptProfiler.IsRunning"));
        Assert.Matches(@"\nwork \(profile:2\) 304 calls, \d+\.\d{3} ms\n", state.DoString<string>("return report"));
        Assert.Equal(jitBefore, state.JitStatus.On);
    }
}
