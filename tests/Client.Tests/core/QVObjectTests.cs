/*
 * Checks the life of a QVObject service: registration under a name, the update and late-update
 * passes, messages, reset and clearing, plus two kinds of singleton. Probe services write their
 * callbacks to a list, so tests compare exact call orders. The registry has two sides that can
 * differ for a while: the names, freed at once by unregistering, and the list walked by the
 * passes, which is swept by sUpdate. It is static, so it is reset before and after a test.
 */
using QVFramework;

namespace Client.Tests.core;

public class QVObjectTests : IDisposable
{
    private readonly List<string> _calls = new();

    public QVObjectTests() => QVObject.sResetForTests();

    public void Dispose()
    {
        QVConfig.isDebug = false;
        QVObject.sResetForTests();
    }

    /// <summary>
    /// Records callbacks as a letter and the name: u update, l late update, m message, r reset, d
    /// deleted. The actions run after the entry is written, so a call that throws is still
    /// recorded.
    /// </summary>
    private sealed class Probe : QVObject
    {
        private readonly List<string> _calls;
        public Action? OnUpdate;
        public Action? OnLate;

        public Probe(List<string> calls) => _calls = calls;

        /// <summary>
        /// Needed for sGetObject&lt;Probe&gt;, which has no list to pass; such a probe writes to a
        /// private list that no test reads.
        /// </summary>
        public Probe() : this(new List<string>()) { }

        public override void onUpdate(float dtTime, float unscaleDtTime)
        {
            _calls.Add("u:" + getName());
            OnUpdate?.Invoke();
        }

        public override void onLateUpdate(float dtTime, float unscaleDtTime)
        {
            _calls.Add("l:" + getName());
            OnLate?.Invoke();
        }

        public override void onMessage(object[] parms) => _calls.Add("m:" + getName() + ":" + string.Join(",", parms));

        public override void onReset() => _calls.Add("r:" + getName());

        public override void onDeleted() => _calls.Add("d:" + getName());
    }

    /// <summary>
    /// Turns its own registration down, which makes sRegister return false.
    /// </summary>
    private sealed class Refusing : QVObject
    {
        public override bool onRegister(string name) => false;
    }

    private Probe Add(string name)
    {
        var p = new Probe(_calls);
        Assert.True(QVObject.sRegister(name, p));
        return p;
    }

    [Fact]
    public void A_new_object_is_removed_and_nameless_until_registered()
    {
        var p = new Probe();
        Assert.True(p.isRemoved());
        Assert.Null(p.getName());
        Assert.Equal(1, p.getType());
        Assert.True(p.register("svc"));
        Assert.False(p.isRemoved());
        Assert.True(p.isRegister());
        Assert.Same(p, QVObject.sGetObject("svc"));
        p.unregister();
        Assert.True(p.isRemoved());
        Assert.Null(QVObject.sGetObject("svc"));
        // Unregistering frees the name and leaves the object usable for another registration.
        Assert.True(p.register("svc")); // can come back
    }

    [Fact]
    public void Update_runs_in_registration_order_and_appends_services_registered_during_the_pass()
    {
        var a = Add("a");
        Add("b");
        // The action removes itself first so that c is registered only once. Here c still gets its
        // update in the running pass, because the walk reaches entries appended behind it.
        a.OnUpdate = () => { a.OnUpdate = null; Add("c"); };
        QVObject.sUpdate(0.1f, 0.1f);
        Assert.Equal(new[] { "u:a", "u:b", "u:c" }, _calls);
    }

    [Theory]
    [InlineData("a")] // unregistered before its turn
    [InlineData("c")] // unregistered after its turn (the caller is b)
    public void A_service_unregistered_during_the_pass_is_not_updated_later_and_is_swept(string victim)
    {
        Add("a");
        var b = Add("b");
        Add("c");
        Add("d");
        b.OnUpdate = () => { b.OnUpdate = null; QVObject.sUnregister(victim); };
        QVObject.sUpdate(0, 0);
        // The caller is b. When it unregisters a, the update of a has already run, so four calls
        // remain; c has its turn still to come and is skipped, leaving three.
        var expected = new List<string> { "u:a", "u:b", "u:c", "u:d" };
        if (victim == "c") expected.Remove("u:c");
        Assert.Equal(expected, _calls);
        Assert.Null(QVObject.sGetObject(victim)); // name free at once
        Assert.Equal(3, QVObject.sListedCount);   // gone from the list after the pass
        Assert.True(QVObject.sRegister(victim, new Probe()));
    }

    [Fact]
    public void Reset_reaches_services_unregistered_this_frame_and_not_yet_swept()
    {
        Add("a");
        Add("b");
        QVObject.sUnregister("a");
        // Between unregistering and the next sUpdate, a is still listed and still knows its name,
        // so it receives the reset too.
        QVObject.sReset();
        Assert.Equal(new[] { "r:a", "r:b" }, _calls);
        QVObject.sUpdate(0, 0);
        // Drops the "u:b" entry that the sweeping update has just recorded.
        _calls.Clear();
        QVObject.sReset();
        Assert.Equal(new[] { "r:b" }, _calls);
    }

    [Fact]
    public void Marked_services_are_skipped_and_swept_but_keep_their_name()
    {
        var a = Add("a");
        Add("b");
        QVObject.sUnregister("b"); // the first unregistration enables the sweep
        // Marking bypasses sUnregister, so the sweep drops the object from the list while the name
        // table keeps it. The name therefore stays taken and a second registration is refused.
        a.markRemove();
        QVObject.sUpdate(0, 0);
        Assert.Empty(_calls);
        Assert.Equal(0, QVObject.sListedCount);
        Assert.Same(a, QVObject.sGetObject("a"));
        Assert.False(QVObject.sRegister("a", new Probe()));
    }

    [Fact]
    public void Automatic_names_count_from_zero()
    {
        var x = new Probe();
        var y = new Probe();
        // An empty name and a missing one both draw from the same counter, giving "0" and then
        // "1".
        Assert.True(QVObject.sRegister("", x));
        Assert.True(y.register());
        Assert.Equal("0", x.getName());
        Assert.Equal("1", y.getName());
    }

    [Fact]
    public void Registration_errors_log_the_fixed_texts_and_leave_the_registry_alone()
    {
        using var log = new LogCapture();
        var first = Add("dup");
        Assert.False(QVObject.sRegister("dup", new Probe()));
        // A refusal by onRegister is logged with the "already registered" text, although the name
        // was never in use.
        Assert.False(QVObject.sRegister("no", new Refusing()));
        Assert.Equal(new[] { "dup名字重复,已经存在同名Module!", "no已经注册,不能重复注册!" }, log.Errors);
        Assert.Same(first, QVObject.sGetObject("dup"));
        Assert.Null(QVObject.sGetObject("no"));
    }

    [Fact]
    public void Debug_lines_appear_only_with_the_switch_on()
    {
        using var log = new LogCapture();
        Add("quiet");
        QVObject.sUnregister("quiet");
        QVObject.sClear();
        Assert.Empty(log.Lines);

        QVConfig.isDebug = true;
        Add("loud");
        QVObject.sUnregister("loud");
        Add("kept");
        // No update has run since loud was unregistered, so it is still listed: both names are
        // released, but the count is 1 and only kept is unregistered here.
        QVObject.sClear();
        Assert.Equal(new[]
        {
            "!!!!!!!!! Module : loud注册成功!!", "xxxxx 反注册 Module : loud", "!!!!!!!!! Module : kept注册成功!!",
            "释放了 1 个Module", "释放 loud", "释放 kept", "xxxxx 反注册 Module : kept",
        }, log.Lines);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_pass_goes_on()
    {
        using var log = new LogCapture();
        var a = Add("a");
        Add("b");
        // The pass catches the exception per service, so b is still updated after a has thrown.
        a.OnUpdate = () => throw new InvalidOperationException("boom");
        QVObject.sUpdate(0, 0);
        Assert.Equal(new[] { "u:a", "u:b" }, _calls);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    // Without the guard the first failure would end the late pass and b would miss its late update.
    [Fact]
    public void An_exception_in_one_late_update_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var a = Add("a");
        Add("b");
        a.OnLate = () => throw new InvalidOperationException("late boom");
        QVObject.sLateUpdate(0, 0);
        Assert.Equal(new[] { "l:a", "l:b" }, _calls);
        Assert.Contains(log.Errors, e => e.Contains("late boom"));
    }

    [Fact]
    public void Messages_reach_only_registered_services()
    {
        var a = Add("a");
        QVObject.sSendMessage("a", new object[] { 1, "x" });
        QVObject.sSendMessage("nobody", new object[] { 2 });
        // The cast selects the object overload; a bare null would fit the string one as well. A
        // null target, like an unknown name, is ignored.
        QVObject.sSendMessage((IQVObject?)null, new object[] { 3 });
        a.markRemove();
        QVObject.sSendMessage(a, new object[] { 4 });
        Assert.Equal(new[] { "m:a:1,x" }, _calls);
    }

    [Fact]
    public void Clear_deletes_every_service_and_empties_the_registry()
    {
        Add("a");
        Add("b");
        QVObject.sClear();
        Assert.Equal(new[] { "d:a", "d:b" }, _calls);
        Assert.Null(QVObject.sGetObject("a"));
        _calls.Clear();
        // Neither pass may reach a deleted service, so the list must be empty as well as the
        // names.
        QVObject.sUpdate(0, 0);
        QVObject.sLateUpdate(0, 0);
        Assert.Empty(_calls);
    }

    [Fact]
    public void GetObject_of_T_creates_and_registers_or_casts()
    {
        var created = QVObject.sGetObject<Probe>("svc");
        Assert.NotNull(created);
        Assert.Same(created, QVObject.sGetObject<Probe>("svc"));
        Assert.Equal("svc", created!.getName());
        // The name is taken by a Probe, so the call casts the existing object and does not create
        // a new one.
        Assert.Throws<InvalidCastException>(() => QVObject.sGetObject<Refusing>("svc"));
        // A type that is not a QVObject yields null and leaves the name unregistered.
        Assert.Null(QVObject.sGetObject<List<int>>("plain"));
        Assert.Null(QVObject.sGetObject("plain"));
    }

    // Listing a re-registered service twice would tick it twice per pass.
    [Fact]
    public void A_service_registered_again_before_the_sweep_is_updated_once_per_pass()
    {
        var a = Add("a");
        QVObject.sUnregister("a");
        // The old list entry has not been swept yet; the service must end up listed once, giving
        // one call for each of the two passes.
        Assert.True(a.register("a"));
        QVObject.sUpdate(0, 0);
        QVObject.sUpdate(0, 0);
        Assert.Equal(new[] { "u:a", "u:a" }, _calls);
    }

    private sealed class Lazy : QVSingletion<Lazy> { }

    [Fact]
    public void Singletons_are_created_once()
    {
        Assert.Same(Lazy.Instance, Lazy.Instance);
        // Reading Instance creates the object but does not register it, so it gets no updates.
        Assert.True(Lazy.Instance.isRemoved());
        Assert.Equal(0, QVObject.sListedCount);
    }

    private sealed class Counted
    {
        public static int Made;
        /// <summary>
        /// The sleep keeps the constructor open long enough for other threads to arrive, and the
        /// interlocked add loses no count if two run at once.
        /// </summary>
        public Counted() { Interlocked.Increment(ref Made); Thread.Sleep(1); }
    }

    [Fact]
    public void Plain_singleton_is_made_once_across_threads()
    {
        var seen = new Counted[8];
        // Each lambda has its own i, so the threads write to separate slots.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => seen[i] = Singleton<Counted>.Instance)).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock into a failed test, and joining makes the slots complete
        // before they are compared.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(1, Counted.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
