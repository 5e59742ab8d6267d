/*
 * Drives TimerUtil's delayed, repeating and queued callbacks by stepping the game host a fixed
 * number of frames and checking counters that the callbacks change. Nothing sleeps: Host.Step
 * moves time on, at about 1/60 s a frame, and Time.TimeScale freezes or releases game time. Timers
 * are started first, then the host is stepped, then the counters are read, so a count read before
 * a step shows what ran inside the call itself.
 */
using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Foundation.Utiles;

public sealed class TimerUtilTests : FoundationTest
{
    /// <summary>
    /// A zero delay runs inside the call yet still uses up an id, which is why b is a + 1. The 120
    /// frames, about 2 s, outlast the 1 s delay of b, so an unchanged count proves the cancel
    /// worked.
    /// </summary>
    [Fact]
    public void Ids_are_consecutive_and_a_zero_delay_runs_at_once()
    {
        int ran = 0;
        int a = TimerUtil.DelayCall(0f, () => ran++);
        Assert.Equal(1, ran);
        int b = TimerUtil.DelayCall(1f, () => ran++);
        int c = TimerUtil.DelayFramesCall(0, () => ran++);
        Assert.Equal(a + 1, b);
        Assert.Equal(b + 1, c);
        Assert.Equal(2, ran);
        TimerUtil.Cancel(a); // never registered: nothing happens
        TimerUtil.Cancel(b);
        Host.Step(120);
        Assert.Equal(2, ran);
    }

    /// <summary>
    /// Twenty frames are about 0.33 s, past the 0.2 s call that throws but short of the 0.5 s one.
    /// The later call still running shows that one failure does not stop the other timers.
    /// </summary>
    [Fact]
    public void Delayed_calls_run_once_after_game_time_and_failures_are_logged()
    {
        var log = new List<string>();
        int id = TimerUtil.DelayCall(0.5f, () => log.Add("late"));
        TimerUtil.DelayCall(0.2f, () => throw new InvalidOperationException("boom"));
        Host.Step(20);
        Assert.Empty(log);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        Host.Step(20);
        Assert.Equal(new[] { "late" }, log);
        TimerUtil.Cancel(id); // already ran
        Host.Step(60);
        Assert.Single(log);
    }

    [Fact]
    public void Frozen_time_holds_delays_and_intervals_but_not_frame_calls()
    {
        int delayed = 0, interval = 0, frames = 0, perFrame = 0;
        TimerUtil.DelayCall(0.1f, () => delayed++);
        TimerUtil.IntervalCall(0.1f, () => interval++);
        TimerUtil.DelayFramesCall(3, () => frames++);
        int every = TimerUtil.IntervalUpdate(() => perFrame++);
        Assert.Equal(1, perFrame); // runs inside IntervalUpdate
        Time.TimeScale = 0f;
        Host.Step(30);
        Assert.Equal((0, 0, 1), (delayed, interval, frames));
        // One run inside IntervalUpdate plus one for each of the 30 frozen frames.
        Assert.Equal(31, perFrame);
        Time.TimeScale = 1f;
        Host.Step(30);
        Assert.Equal(1, delayed);
        // Half a second holds five 0.1 s intervals, but calls land on frame boundaries, so the
        // last may not have come yet.
        Assert.InRange(interval, 4, 5);
        TimerUtil.Cancel(every);
        int seen = perFrame;
        Host.Step(5);
        Assert.Equal(seen, perFrame);
    }

    [Fact]
    public void One_frame_delay_runs_on_the_next_frame()
    {
        int ran = 0;
        TimerUtil.DelayFramesCall(1, () => ran++);
        Assert.Equal(0, ran);
        Host.Step();
        Assert.Equal(1, ran);
    }

    private static IEnumerator Forever(List<int> ticks)
    {
        while (true) { ticks.Add(1); yield return null; }
    }

    [Fact]
    public void CancelAll_stops_timers_and_plain_tasks()
    {
        var ticks = new List<int>();
        TimerUtil.CallCoroutine(Forever(ticks));
        int ran = 0;
        TimerUtil.IntervalCall(0.05f, () => ran++);
        Host.Step(5);
        TimerUtil.CancelAll();
        int seen = ticks.Count, runs = ran;
        Host.Step(30);
        Assert.Equal(seen, ticks.Count);
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void Work_from_other_threads_runs_on_the_main_thread_in_queue_order()
    {
        TimerUtil.DelayFramesCall(1, () => { }); // makes the holder on this thread
        int main = Environment.CurrentManagedThreadId;
        var order = new List<int>();
        var threads = new List<int>();
        var producer = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The copy is needed because a for loop has one variable shared by its closures;
                // without it the callbacks would read later values of i.
                int n = i;
                TimerUtil.QueueOnMainThread(() => { order.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        producer.Start();
        // Joining first means all 50 items are queued before the step, so a single drain must run
        // them all.
        producer.Join();
        Host.Step();
        Assert.Equal(Enumerable.Range(0, 50), order);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void A_callback_that_queues_itself_waits_for_the_next_drain()
    {
        TimerUtil.DelayFramesCall(1, () => { });
        int runs = 0;
        // Queues itself again while the queue is being drained. If the drain also took new items,
        // the first step would never end; instead there is one run a frame, 1 + 3 = 4.
        void Again() { runs++; TimerUtil.QueueOnMainThread(Again); }
        TimerUtil.QueueOnMainThread(Again);
        TimerUtil.QueueOnMainThread(() => throw new InvalidOperationException("bad"));
        Host.Step();
        Assert.Equal(1, runs);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Exception && e.Message.Contains("bad"));
        Host.Step(3);
        Assert.Equal(4, runs);
    }
}
