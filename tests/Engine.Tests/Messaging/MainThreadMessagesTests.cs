/*
 * Checks that messages posted to a named object reach its method on the main thread when the next
 * frame is stepped. Posting only queues a message; EngineLoop.Step delivers it by object name and
 * method name. The listener behaviours record what arrives, so the tests can compare order, frame
 * and thread, and see what becomes of failed messages.
 */
namespace Engine.Tests.Messaging;

public class MainThreadMessagesTests : EngineTest
{
    private sealed class Listener : Behaviour
    {
        public readonly List<(string Text, int Frame, bool MainThread)> Received = new();

        /// <summary>
        /// Nothing calls this directly: it is found by its name, although it is private.
        /// </summary>
        private void OnPlatformMessage(string text) => Received.Add((text, Time.FrameCount, EngineLoop.IsMainThread));

        private void Explode(string text) => throw new InvalidOperationException("handler broke on " + text);
    }

    [Fact]
    public void Messages_posted_from_many_threads_arrive_on_the_main_thread_at_frame_start_in_post_order_per_thread()
    {
        var listener = new GameObject("Platform Listener").AddComponent<Listener>();
        const int threads = 4, perThread = 50;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // The text carries thread and sequence number, such as "2;17", so each thread's order
            // can be picked out later.
            for (var i = 0; i < perThread; i++) MainThreadMessages.Post("Platform Listener", "OnPlatformMessage", t + ";" + i);
        })).ToArray();
        foreach (var w in workers) w.Start();
        // The workers must have finished before the step, or late posts would miss this frame. The
        // time limit turns a hang into a failure.
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(listener.Received);

        EngineLoop.Step(0.01f);

        Assert.Equal(threads * perThread, listener.Received.Count);
        // Frame 1 shows that the frame counter has already advanced when messages are delivered.
        Assert.All(listener.Received, r => Assert.True(r.MainThread && r.Frame == 1));
        for (var t = 0; t < threads; t++)
        {
            // Only the order within one thread is checked, as the threads may interleave in any
            // way.
            var order = listener.Received.Where(r => r.Text.StartsWith(t + ";")).Select(r => int.Parse(r.Text.Split(';')[1]));
            Assert.Equal(Enumerable.Range(0, perThread), order);
        }
    }

    [Theory]
    [InlineData("Nobody", "OnPlatformMessage", "no active object named Nobody")]
    [InlineData("Platform Listener", "Missing", "has no such method")]
    [InlineData("Platform Listener", "Explode", "handler broke on x")]
    public void Undeliverable_or_failing_message_is_logged_and_dropped(string target, string method, string logged)
    {
        var listener = new GameObject("Platform Listener").AddComponent<Listener>();
        MainThreadMessages.Post(target, method, "x");
        // Queued behind the failing message to show that a failure does not stop the ones after
        // it.
        MainThreadMessages.Post("Platform Listener", "OnPlatformMessage", "after");
        EngineLoop.Step(0.01f);
        Assert.Contains(Logged, l => l.Message.Contains(logged));
        Assert.Equal("after", Assert.Single(listener.Received).Text);
        // Zero pending means the failed message was not kept for another try.
        Assert.Equal(0, MainThreadMessages.Pending);
    }

    [Fact]
    public void Message_posted_during_delivery_waits_for_the_next_frame()
    {
        var listener = new GameObject("Platform Listener").AddComponent<Echo>();
        MainThreadMessages.Post("Platform Listener", "Ping", "1");
        EngineLoop.Step(0.01f);
        Assert.Equal(new[] { "1" }, listener.Got);
        EngineLoop.Step(0.01f);
        Assert.Equal(new[] { "1", "again" }, listener.Got);
    }

    private sealed class Echo : Behaviour
    {
        public readonly List<string> Got = new();

        public void Ping(string arg)
        {
            Got.Add(arg);
            // The test on "1" keeps "again" from posting itself anew in each frame.
            if (arg == "1") MainThreadMessages.Post("Platform Listener", "Ping", "again");
        }
    }
}
