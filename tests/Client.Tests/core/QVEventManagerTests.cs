/*
 * Checks how QVEventManager delivers, removes and sweeps listeners, using callbacks that write to
 * a list so that the exact order of calls can be compared. Listeners go in through addListener,
 * postEvent hands them the parameter array, and the callback's answer decides what follows: true
 * means finished and swept, false means kept. The manager is one shared static instance, so the
 * constructor and Dispose both clear it around a test. Raw ids and QVEventType names are mixed;
 * together the tests show event_logic as 2, event_ResQualityChange as 3 and
 * event_DownLoadFileCallBack as 5.
 */
using QVFramework;

namespace Client.Tests.core;

public class QVEventManagerTests : IDisposable
{
    private readonly List<string> _calls = new();

    public QVEventManagerTests() => QVEventManager.Instance.clear();

    public void Dispose()
    {
        // The flag is static and the logging test switches it on; left set, it would leak log
        // lines into later tests.
        QVConfig.isDebug = false;
        QVEventManager.Instance.clear();
    }

    /// <summary>
    /// Builds a callback that notes its name and parameters, then returns the given answer. The
    /// name "first" with { "x" } gives "first:x"; an empty array gives the bare name.
    /// </summary>
    private QVEventListener.EventCallBack Record(string name, bool answer) => p =>
    {
        _calls.Add(name + (p.Length > 0 ? ":" + string.Join(",", p) : ""));
        return answer;
    };

    /// <summary>
    /// Counts what the manager still holds for an id, including listeners marked as removed but not
    /// yet swept. An id without a list gives 0 as well.
    /// </summary>
    private static int Listed(int id) => QVEventManager.Instance.findEventList(id)?.Count ?? 0;

    [Fact]
    public void Post_calls_listeners_in_order_then_the_logic_listeners()
    {
        QVEventManager.addListener(QVEventType.event_logic, null, Record("logic", false));
        QVEventManager.addListener(3, null, Record("first", false));
        QVEventManager.addListener(3, "", Record("second", false));
        // The logic listener was added first yet runs last, because its list is walked after the
        // event's own.
        QVEventManager.postEvent(QVEventType.event_ResQualityChange, new object[] { "x" });
        Assert.Equal(new[] { "first:x", "second:x", "logic:x" }, _calls);
    }

    [Fact]
    public void Post_of_an_id_without_listeners_still_runs_the_logic_listeners()
    {
        QVEventManager.addListener(2, null, Record("logic", false));
        QVEventManager.postEvent(99, new object[] { 7 });
        Assert.Equal(new[] { "logic:7" }, _calls);
        // Posting must not create a list for an unknown id as a side effect.
        Assert.Null(QVEventManager.Instance.findEventList(99));
    }

    /// <summary>
    /// Id 2 is the logic list itself, so it is walked once as the posted event and again as the
    /// logic pass. "once" answers true in the first walk and is swept before the second.
    /// </summary>
    [Fact]
    public void Post_of_id_2_runs_its_list_twice()
    {
        QVEventManager.addListener(2, null, Record("stays", false));
        QVEventManager.addListener(2, null, Record("once", true));
        QVEventManager.postEvent(2, Array.Empty<object>());
        Assert.Equal(new[] { "stays", "once", "stays" }, _calls);
    }

    [Fact]
    public void A_finished_listener_is_called_once_and_leaves_its_list()
    {
        QVEventManager.addListener(4, null, Record("done", true));
        QVEventManager.postEvent(4, Array.Empty<object>());
        Assert.Equal(0, Listed(4));
        QVEventManager.postEvent(4, Array.Empty<object>());
        Assert.Equal(new[] { "done" }, _calls);
    }

    [Fact]
    public void The_newest_listener_with_a_tag_replaces_older_ones_of_the_same_id_only()
    {
        var old = QVEventManager.addListener(3, "t", Record("old", false));
        var other = QVEventManager.addListener(4, "t", Record("other", false));
        var newer = QVEventManager.addListener(3, "t", Record("new", false));
        // Replacement needs both id and tag to match, so the id 4 listener survives. The old one
        // leaves the list at once, giving a count of 1 without a post, whereas removeListener only
        // marks.
        Assert.True(old.isRemoved());
        Assert.False(other.isRemoved());
        Assert.Equal(1, Listed(3));
        Assert.Same(newer, QVEventManager.Instance.findEventData(3, "t"));
        Assert.Null(QVEventManager.Instance.findEventData(3, "T")); // case-sensitive
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(new[] { "new" }, _calls);
    }

    [Fact]
    public void Untagged_listeners_never_replace_and_empty_and_absent_tags_differ()
    {
        QVEventManager.addListener(3, null, Record("absent", false));
        QVEventManager.addListener(3, "", Record("empty1", false));
        QVEventManager.addListener(3, "", Record("empty2", false));
        Assert.Equal(3, Listed(3));
        // Lookup finds nothing for an empty or null tag, even with three such listeners listed.
        Assert.Null(QVEventManager.Instance.findEventData(3, ""));
        Assert.Null(QVEventManager.Instance.findEventData(3, null));

        // Removal does tell the two apart: "" marks both empty-tagged listeners and spares the
        // null-tagged one, so the sweep leaves one of three.
        Assert.True(QVEventManager.removeListener(3, ""));
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(new[] { "absent" }, _calls);
        Assert.Equal(1, Listed(3));
    }

    [Fact]
    public void Remove_by_id_and_tag_answers_whether_anything_matched()
    {
        Assert.False(QVEventManager.removeListener(42, "t"));
        QVEventManager.addListener(5, "a", Record("a", false));
        Assert.False(QVEventManager.removeListener(QVEventType.event_DownLoadFileCallBack, "b"));
        Assert.True(QVEventManager.removeListener(QVEventType.event_DownLoadFileCallBack, "a"));
        Assert.Equal(1, Listed(5)); // lazy: marked, swept by the next post
        QVEventManager.postEvent(5, Array.Empty<object>());
        Assert.Equal(0, Listed(5));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Remove_all_and_remove_one_mark_lazily()
    {
        var a = QVEventManager.addListener(3, null, Record("a", false));
        QVEventManager.addListener(3, null, Record("b", false));
        QVEventManager.addListener(4, null, Record("c", false));
        Assert.True(QVEventManager.removeListener(a));
        // This post skips and sweeps a, and is the only one that reaches b, which is marked right
        // after it.
        QVEventManager.postEvent(3, Array.Empty<object>());
        QVEventManager.removeAllListeners(QVEventType.event_ResQualityChange);
        QVEventManager.postEvent(3, Array.Empty<object>());
        QVEventManager.postEvent(4, Array.Empty<object>());
        Assert.Equal(new[] { "b", "c" }, _calls);
    }

    [Fact]
    public void A_listener_added_during_a_post_waits_for_the_next_post()
    {
        // The callback replaces itself through the tag "t" while it is running. The walk covers
        // the listeners present when the post began, so neither newcomer runs before the second
        // post.
        QVEventManager.addListener(3, "t", p =>
        {
            _calls.Add("old");
            QVEventManager.addListener(3, "t", Record("new", false));
            QVEventManager.addListener(3, null, Record("untagged", true));
            return false;
        });
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(new[] { "old" }, _calls);
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(new[] { "old", "new", "untagged" }, _calls);
    }

    [Fact]
    public void A_listener_removed_during_a_post_is_not_called_after_that()
    {
        // Declared first because the callback captures the variable and reads it only during the
        // post, when it already holds the second listener. The removed mark is checked at the
        // listener's turn, so being in the snapshot is not enough to be called.
        QVEventListener? victim = null;
        QVEventManager.addListener(3, null, p => { _calls.Add("first"); QVEventManager.removeListener(victim!); return false; });
        victim = QVEventManager.addListener(3, null, Record("victim", false));
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(new[] { "first" }, _calls);
    }

    [Fact]
    public void A_nested_post_works_on_its_own_snapshot()
    {
        // Lets only the first call post again; without it the callback would recurse without end.
        int depth = 0;
        QVEventManager.addListener(3, null, p =>
        {
            _calls.Add("outer" + depth);
            if (depth++ == 0)
                QVEventManager.postEvent(3, Array.Empty<object>());
            return false;
        });
        QVEventManager.addListener(3, null, Record("once", true));
        QVEventManager.postEvent(3, Array.Empty<object>());
        // The nested post finishes "once" and sweeps it; the outer walk then skips it.
        Assert.Equal(new[] { "outer0", "outer1", "once" }, _calls);
        Assert.Equal(1, Listed(3));
    }

    [Fact]
    public void A_cleared_listener_stays_inert_until_removed()
    {
        var held = QVEventManager.addListener(3, null, Record("x", false));
        // A cleared listener is neither done nor removed, so the post does not call it and does
        // not sweep it either.
        held.clear();
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(1, Listed(3));
        Assert.False(held.isDone());

        QVEventListener? reference = held;
        // Nulls the caller's variable through ref; held still points to the listener, so it can be
        // removed below.
        QVEventListener.ClearListener(ref reference);
        Assert.Null(reference);
        QVEventListener.ClearListener(ref reference); // nothing for an empty reference
        QVEventManager.removeListener(held);
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(0, Listed(3));
        Assert.Empty(_calls);
    }

    [Fact]
    public void After_clear_a_post_calls_nobody_and_held_listeners_stay_dead()
    {
        var held = QVEventManager.addListener(3, null, Record("x", false));
        QVEventManager.Instance.clear();
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.False(held.check(Array.Empty<object>()));
        // Putting the dead listener back in the list does not revive its callback.
        QVEventManager.Instance._addListener(held);
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Empty(_calls);
    }

    [Fact]
    public void An_exception_from_a_callback_reaches_the_poster_and_skips_the_sweep()
    {
        QVEventManager.addListener(3, null, Record("done", true));
        // The throw ends the walk before "later" and before the sweep, so the finished "done" is
        // still among the 3 listed.
        QVEventManager.addListener(3, null, p => throw new InvalidOperationException("bad"));
        QVEventManager.addListener(3, null, Record("later", false));
        Assert.Throws<InvalidOperationException>(() => QVEventManager.postEvent(3, Array.Empty<object>()));
        Assert.Equal(new[] { "done" }, _calls);
        Assert.Equal(3, Listed(3));
    }

    [Fact]
    public void Done_logs_only_when_debugging()
    {
        using var log = new LogCapture();
        QVEventManager.addListener(3, "tag", Record("a", true));
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Empty(log.Lines);
        QVConfig.isDebug = true;
        QVEventManager.addListener(3, "tag", Record("b", true));
        // The logged text is id, underscore, tag; a null tag adds nothing, hence "3_".
        QVEventManager.addListener(3, null, Record("c", true));
        QVEventManager.postEvent(3, Array.Empty<object>());
        Assert.Equal(new[] { "检测完成: 3_tag", "检测完成: 3_" }, log.Lines);
    }
}
