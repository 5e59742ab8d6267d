/*
 * Pins down on which frame a task resumes and what ends it. Tests start iterators on a component
 * and step the host by 0.02 s frames, then compare log lines, often with frame numbers, or a tick
 * count. StartTask on an active object runs the iterator at once up to its first yield, so first
 * lines and ticks come before any further frame, and the expected numbers rest on that.
 */
using System.Collections;
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class TaskTests : EngineTest
{
    private sealed class Runner : GameBehaviour { }

    private Runner NewRunner(string name = "runner")
    {
        Host.Start();
        return new GameObject(name).AddComponent<Runner>();
    }

    /// <summary>
    /// Writes one line when the task starts and one when the wait is over, so the gap between the
    /// two numbers is the wait in frames.
    /// </summary>
    private static IEnumerator Log(List<string> log, object wait, string label)
    {
        log.Add(label + ":begin@" + Time.FrameCount);
        yield return wait;
        log.Add(label + ":end@" + Time.FrameCount);
    }

    [Fact]
    public void Scaled_seconds_wait_for_game_time_and_real_seconds_do_not()
    {
        var r = NewRunner();
        var log = new List<string>();
        Time.TimeScale = 0f;
        r.StartTask(Log(log, new WaitForSeconds(0.1f), "scaled"));
        r.StartTask(Log(log, new WaitForSecondsRealtime(0.1f), "real"));
        Host.Step(10);
        // 0.1 s is five frames of 0.02 s, so the real wait ends at 5 while the scaled one stands
        // still at scale 0. That one needs five frames at scale 1 after frame 10, hence 15.
        Assert.Equal(new[] { "scaled:begin@0", "real:begin@0", "real:end@5" }, log);
        Time.TimeScale = 1f;
        Host.Step(5);
        Assert.Equal("scaled:end@15", log[^1]);
    }

    // While every task waits on seconds the frame's task pass rests; waits set in that time, from
    // outside the frame or from another pass, still resume on their frame.
    [Fact]
    public void Waits_set_while_only_a_long_wait_is_pending_resume_on_time()
    {
        var r = NewRunner();
        var log = new List<string>();
        r.StartTask(Log(log, new WaitForSeconds(1f), "long"));
        Host.Step(10);
        r.StartTask(Log(log, new WaitForSeconds(0.1f), "short"));
        r.StartTask(Log(log, null!, "next"));
        IEnumerator AfterDrawing()
        {
            yield return WaitForEndOfFrame.Instance;
            yield return Log(log, new WaitForSeconds(0.05f), "drawn");
        }
        r.StartTask(AfterDrawing());
        var stopped = r.StartTask(Log(log, new WaitForSeconds(0.02f), "stopped"));
        r.StopTask(stopped);
        Host.Step(60);
        // From frame 10, short takes 0.1 / 0.02 = 5 frames and ends at 15; next takes one. drawn
        // begins after the drawing of frame 11, and 0.05 s is 2.5 frames, so it ends on the third,
        // 14. long ends at 1 / 0.02 = 50. stopped has only its begin line, written before
        // StopTask.
        Assert.Equal(new[] { "long:begin@0", "short:begin@10", "next:begin@10", "stopped:begin@10",
            "next:end@11", "drawn:begin@11", "drawn:end@14", "short:end@15", "long:end@50" }, log);
    }

    [Fact]
    public void Until_and_while_resume_on_the_frame_the_condition_turns()
    {
        var r = NewRunner();
        var log = new List<string>();
        bool flag = false;
        r.StartTask(Log(log, new WaitUntil(() => flag), "until"));
        r.StartTask(Log(log, new WaitWhile(() => !flag), "while"));
        Host.Step(3);
        Assert.Equal(2, log.Count);
        flag = true;
        Host.Step();
        Assert.Equal(new[] { "until:begin@0", "while:begin@0", "until:end@4", "while:end@4" }, log);
    }

    [Fact]
    public void Task_stops_when_object_is_deactivated_but_not_when_component_is_disabled()
    {
        var r = NewRunner();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var h = r.StartTask(Tick());
        Host.Step(2);
        r.Enabled = false;
        Host.Step(2);
        // One tick at the start, two frames enabled and two disabled: 1 + 2 + 2 = 5. Switching the
        // object off and on again below adds none, as the task does not come back.
        Assert.Equal(5, ticks);
        Assert.True(h.IsRunning);
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(5, ticks);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Tasks_stop_by_handle_and_all_at_once_and_with_a_destroyed_object()
    {
        var r = NewRunner();
        var ticks = new int[3];
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        var a = r.StartTask(Tick(0));
        r.StartTask(Tick(1));
        r.StopTask(a);
        Host.Step();
        r.StopAllTasks();
        Host.Step();
        var other = NewRunner("other");
        other.StartTask(Tick(2));
        EngineObject.DestroyImmediate(other.GameObject);
        Host.Step();
        // Task 0 ticks at its start only, task 1 at its start and in one frame before
        // StopAllTasks, task 2 at its start, its object being destroyed before the next frame.
        Assert.Equal(new[] { 1, 2, 1 }, ticks);
    }

    [Fact]
    public void Nested_routines_and_awaited_tasks_run_in_order()
    {
        var r = NewRunner();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Child() { yield return new WaitForSeconds(0.05f); log.Add("child"); }
        IEnumerator Outer()
        {
            log.Add("outer1");
            yield return Inner();
            log.Add("outer2");
            yield return r.StartTask(Child());
            log.Add("outer3@" + Time.FrameCount);
        }
        r.StartTask(Outer());
        Host.Step(6);
        // inner2, outer2 and the start of Child all fall in frame 1; 0.05 s from there takes three
        // frames, so child and outer3 both come in frame 4.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "child", "outer3@4" }, log);
    }

    private sealed class EndOfFrameProbe : GameBehaviour
    {
        public readonly List<string> Log = new();
        protected override void LateUpdate() => Log.Add("late");
        protected override void OnGUI() => Log.Add("gui");
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_and_fixed_waits_after_a_fixed_step()
    {
        Host.Start();
        var p = new GameObject("p").AddComponent<EndOfFrameProbe>();
        IEnumerator Eof() { yield return WaitForEndOfFrame.Instance; p.Log.Add("eof"); yield return WaitForFixedUpdate.Instance; p.Log.Add("fixed"); }
        Host.Step();
        p.StartTask(Eof());
        Host.Step(2);
        // The first pair precedes the task. In the next frame eof follows gui; in the last, fixed
        // comes before late, as the fixed step runs ahead of LateUpdate.
        Assert.Equal(new[] { "late", "gui", "late", "gui", "eof", "fixed", "late", "gui" }, p.Log);
    }

    [Fact]
    public void A_task_can_run_on_another_objects_component_and_dies_with_it()
    {
        var host1 = NewRunner("a");
        var host2 = new GameObject("b").AddComponent<Runner>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var h = host2.StartTask(Tick());
        Assert.Same(host2, h.Owner);
        host1.GameObject.SetActive(false);
        Host.Step();
        host2.GameObject.SetActive(false);
        Host.Step();
        // One tick at the start and one while only a is inactive; none after b goes inactive.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Failing_task_is_logged_and_ends()
    {
        var r = NewRunner();
        // The yield moves the throw out of StartTask and into a frame.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task broke"); }
        var h = r.StartTask(Bad());
        Host.Step(2);
        Assert.False(h.IsRunning);
        Assert.Contains(Errors(), e => e.Contains("task broke"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_log_line()
    {
        var r = NewRunner();
        r.GameObject.SetActive(false);
        IEnumerator Never() { yield return null; throw new InvalidOperationException("must not run"); }
        var h = r.StartTask(Never());
        // The refusal is no exception: StartTask hands back a handle that is not running.
        Assert.False(h.IsRunning);
        Assert.Contains(Errors(), e => e.Contains("inactive"));
    }
}
