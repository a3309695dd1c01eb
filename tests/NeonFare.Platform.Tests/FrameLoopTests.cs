/*
 * Drives a scene through Load and Tick, with frame lengths in seconds, and compares the order of
 * events with an expected list. Recorder components write their callbacks as "id.Event" to the
 * shared log, and log.Take hands over the events so far and empties it, so each comparison covers
 * only what happened since the last one. Fixed steps are owed per 0.02 s of game time and leftover
 * time carries over, which is why a Fixed entry may appear in a frame of only 0.01 s. The iterator
 * methods are routines that log before and after their waits.
 */
using System.Collections;

namespace NeonFare.Platform.Tests;

public sealed class FrameLoopTests : SceneTest
{
    /// <summary>
    /// Without a node, the recorder gets a new one named after its id. The order of calls matters,
    /// as components on active nodes run in the order they were created.
    /// </summary>
    Recorder Add(string id, SceneNode? node = null) =>
        (node ?? scene.CreateNode(id)).AddComponent(new Recorder { Log = log, Id = id });

    [Fact]
    public void Awake_runs_in_creation_order_at_load_then_start_before_the_first_fixed_step_and_update()
    {
        var first = scene.CreateNode("first");
        Add("a", first);
        Add("b");
        // c shares a node with a but is created after b, so going node by node would give a, c, b
        // instead of a, b, c.
        Add("c", first);
        Assert.Empty(log.Events);

        scene.Load();
        Assert.Equal(["a.Awake", "b.Awake", "c.Awake"], log.Take());

        scene.Tick(0.02);
        Assert.Equal(
            ["a.Start", "b.Start", "c.Start", "a.Fixed", "b.Fixed", "c.Fixed", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"],
            log.Take());
        // Half a step is owed after this frame, so no Fixed runs. The next 0.03 s brings the total
        // to 0.04 s, which is two steps.
        scene.Tick(0.01);
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], log.Take());
        scene.Tick(0.03);
        Assert.Equal(
            ["a.Fixed", "b.Fixed", "c.Fixed", "a.Fixed", "b.Fixed", "c.Fixed", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"],
            log.Take());
    }

    [Fact]
    public void A_component_created_after_load_awakes_at_once_and_starts_before_its_first_fixed_step()
    {
        Add("a").OnUpdate = r =>
        {
            // The first Tick is frame 1, so the component is added once, in the middle of the
            // update phase.
            if (scene.FrameCount == 1)
                Add("late");
        };
        scene.Load();
        scene.Tick(0.02);
        // Awake comes at once, between a.Update and a.Late, but the newcomer gets no Start, Update
        // or Late in this frame.
        Assert.Equal(["a.Awake", "a.Start", "a.Fixed", "a.Update", "late.Awake", "a.Late"], log.Take());
        scene.Tick(0.02);
        Assert.Equal(["late.Start", "a.Fixed", "late.Fixed", "a.Update", "late.Update", "a.Late", "late.Late"], log.Take());
    }

    [Fact]
    public void Components_on_an_inactive_node_awake_when_it_is_activated_parents_first()
    {
        var screen = scene.CreateNode("screen");
        var panel = scene.CreateNode("panel", screen);
        var button = scene.CreateNode("button", panel);
        // Added child first, so the expected order of parents first cannot come from the order of
        // creation.
        Add("button", button);
        Add("panel", panel);
        Add("screen", screen);
        screen.SetActive(false);
        scene.Load();
        scene.Tick(0.02);
        Assert.Empty(log.Take());

        screen.SetActive(true);
        Assert.Equal(["screen.Awake", "panel.Awake", "button.Awake"], log.Take());
        // Only 0.01 s is owed since the last step, so Start is followed directly by Update.
        scene.Tick(0.01);
        Assert.Equal(["screen.Start", "panel.Start", "button.Start", "screen.Update", "panel.Update", "button.Update", "screen.Late", "panel.Late", "button.Late"], log.Take());

        // Awake is once only, however often the node comes and goes.
        screen.SetActive(false);
        screen.SetActive(true);
        scene.Tick(0.01);
        Assert.DoesNotContain(log.Take(), e => e.EndsWith(".Awake", StringComparison.Ordinal) || e.EndsWith(".Start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_runs_fixed_steps_contacts_fixed_routines_ui_update_routines_late_update_in_that_order()
    {
        var car = scene.CreateNode("car");
        // Neither volume is moved after creation, so they overlap and the first fixed step reports
        // the contact.
        car.AddComponent<TriggerVolume>();
        scene.CreateNode("enemy").AddComponent<TriggerVolume>();
        var button = scene.CreateNode("button").AddComponent<Button>();
        button.Rect = new UiRect(0, 0, 100, 100);
        button.OnClick = () => log.Add("click");
        var c = Add("c", car);
        // StartRoutine runs a routine up to its first yield at once, so the three ".0" entries
        // directly follow c.Start.
        c.OnStart = r =>
        {
            r.StartRoutine(Frames());
            r.StartRoutine(FixedSteps());
            r.StartRoutine(Seconds());
        };
        scene.Load();
        log.Take();

        scene.Tick(0.02);
        // The fixed wait ends in this same frame, after the contacts, while the wait for a frame
        // that began in Start does not end until the next.
        Assert.Equal(["c.Start", "frames.0", "fixed.0", "seconds.0", "c.Fixed", "c.Enter(enemy)", "fixed.1", "c.Update", "c.Late"], log.Take());

        // Press and release both arrive before the tick, and the click comes out after the fixed
        // routines and before Update.
        engine.Input.PointerDown(new Vec2(50, 50));
        engine.Input.PointerUp(new Vec2(50, 50));
        scene.Tick(0.02);
        Assert.Equal(["c.Fixed", "fixed.2", "click", "c.Update", "frames.1", "c.Late"], log.Take());

        scene.Tick(0.02);
        Assert.Equal(["c.Fixed", "c.Update", "frames.2", "c.Late"], log.Take());

        // The wait of 0.05 s began at 0.02 s; at 0.06 s it is not over, at 0.08 s it is.
        scene.Tick(0.02);
        Assert.Equal(["c.Fixed", "c.Update", "seconds.1", "c.Late"], log.Take());
        // Routines that have run to their end must leave the list.
        Assert.Equal(0, scene.Routines.Count);
    }

    IEnumerator Frames()
    {
        log.Add("frames.0");
        yield return null;
        log.Add("frames.1");
        yield return null;
        log.Add("frames.2");
    }

    IEnumerator FixedSteps()
    {
        log.Add("fixed.0");
        yield return WaitForFixedStep.Instance;
        log.Add("fixed.1");
        yield return WaitForFixedStep.Instance;
        log.Add("fixed.2");
    }

    IEnumerator Seconds()
    {
        log.Add("seconds.0");
        yield return new WaitForSeconds(0.05f);
        log.Add("seconds.1");
    }

    [Fact]
    public void A_routine_started_in_update_resumes_in_the_next_frames_routine_phase()
    {
        Add("c").OnUpdate = r =>
        {
            if (scene.FrameCount == 1)
                r.StartRoutine(Frames());
        };
        scene.Load();
        scene.Tick(0.01);
        // The routine phase follows Update in this same frame, yet it must not resume a routine
        // that Update has just started; frames.1 belongs to the next frame.
        Assert.Equal(["c.Awake", "c.Start", "c.Update", "frames.0", "c.Late"], log.Take());
        scene.Tick(0.01);
        Assert.Equal(["c.Fixed", "c.Update", "frames.1", "c.Late"], log.Take());
    }

    [Fact]
    public void A_fixed_step_wait_from_update_resumes_after_the_next_step_not_one_that_already_ran()
    {
        Add("c").OnUpdate = r =>
        {
            if (scene.FrameCount == 1)
                r.StartRoutine(FixedSteps());
        };
        scene.Load();
        scene.Tick(0.02);
        // The step of this frame ran before Update, so it cannot end a wait that Update began. The
        // next frame owes no step, and only the third completes one.
        Assert.Equal(["c.Awake", "c.Start", "c.Fixed", "c.Update", "fixed.0", "c.Late"], log.Take());
        scene.Tick(0.01);
        Assert.Equal(["c.Update", "c.Late"], log.Take());
        scene.Tick(0.01);
        Assert.Equal(["c.Fixed", "fixed.1", "c.Update", "c.Late"], log.Take());
    }

    [Fact]
    public void Waits_yielded_in_a_frame_resume_no_earlier_than_the_next_frame()
    {
        // Done before it is yielded, and the other wait is zero seconds long: neither may let the
        // routine go on within the same frame.
        var done = new Pending { IsDone = true };
        Add("c").OnUpdate = r =>
        {
            if (scene.FrameCount == 1)
            {
                r.StartRoutine(Wait("zero", new WaitForSeconds(0)));
                r.StartRoutine(Wait("op", done));
            }
        };
        scene.Load();
        scene.Tick(0.01);
        Assert.Equal(["c.Awake", "c.Start", "c.Update", "c.Late"], log.Take());
        scene.Tick(0.01);
        Assert.Equal(["c.Fixed", "c.Update", "zero", "op", "c.Late"], log.Take());
    }

    [Fact]
    public void A_routine_waiting_on_a_pending_operation_resumes_in_the_first_frame_that_finds_it_done()
    {
        var pending = new Pending();
        Add("c").OnStart = r => r.StartRoutine(Wait("op", pending));
        scene.Load();
        // Steps run in the second and fourth of these frames, and the sixth below completes
        // another, hence its c.Fixed.
        for (var i = 0; i < 5; i++)
            scene.Tick(0.01);
        Assert.DoesNotContain("op", log.Events);
        pending.IsDone = true;
        log.Take();
        scene.Tick(0.01);
        Assert.Equal(["c.Fixed", "c.Update", "op", "c.Late"], log.Take());
    }

    /// <summary>
    /// Takes any object, so a test can also yield something that is no wait at all. The name is
    /// logged only if the routine is resumed.
    /// </summary>
    IEnumerator Wait(string name, object wait)
    {
        yield return wait;
        log.Add(name);
    }

    sealed class Pending : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_paused_clock_runs_no_fixed_steps_and_gives_zero_deltas_but_frames_go_on()
    {
        var deltas = new List<float>();
        var c = Add("c");
        c.OnUpdate = _ => deltas.Add(GameTime.DeltaTime);
        c.OnStart = r => r.StartRoutine(Seconds());
        scene.Load();
        scene.Tick(0.02);
        GameTime.Paused = true;
        log.Take();
        for (var i = 0; i < 10; i++)
            scene.Tick(0.02);
        Assert.Equal(10, log.Events.Count(e => e == "c.Update"));
        Assert.DoesNotContain("c.Fixed", log.Events);
        Assert.DoesNotContain("seconds.1", log.Events);
        Assert.Equal(0.02f, GameTime.Time);
        Assert.Equal(0f, GameTime.DeltaTime);
        Assert.Equal(0.02f, GameTime.UnscaledDeltaTime);
        // One frame before the pause and ten during it make 11 times 0.02 s: real time runs on
        // while game time stays at 0.02 s.
        Assert.Equal(0.22, GameTime.RealtimeSinceStartup, 9);

        // The wait of 0.05 s began at 0.02 s of game time: it ends at the third frame after the pause.
        GameTime.Paused = false;
        scene.Tick(0.02);
        scene.Tick(0.02);
        Assert.DoesNotContain("seconds.1", log.Events);
        scene.Tick(0.02);
        // The paused frames leave no steps owed: three frames of 0.02 s run three steps, not
        // thirteen.
        Assert.Equal(3, log.Events.Count(e => e == "c.Fixed"));
        Assert.Contains("seconds.1", log.Events);
        Assert.Equal([0.02f, .. Enumerable.Repeat(0f, 10), 0.02f, 0.02f, 0.02f], deltas);
    }

    /// <summary>
    /// A frame of 1 s counts as 0.3333 s, which holds 16 whole steps of 0.02 s. Sixty frames of
    /// 1/60 s add up to 1 s only within rounding and must still give 50 steps, without losing the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1, 1)]
    [InlineData(0.01, 2, 1)]
    [InlineData(0.05, 1, 2)]
    [InlineData(1.0, 1, 16)]
    [InlineData(0.3333, 1, 16)]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(1.0 / 144, 144, 50)]
    public void Fixed_steps_are_owed_per_0_02_s_with_at_most_a_third_of_a_second_per_frame(double frame, int frames, int steps)
    {
        var count = 0;
        Add("c").OnFixed = _ => count++;
        scene.Load();
        for (var i = 0; i < frames; i++)
            scene.Tick(frame);
        Assert.Equal(steps, count);
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(Scene.FixedStep)]
    public void Frames_of_exactly_one_step_run_exactly_one_step_each_even_after_many_frames(double frame)
    {
        var fixedDeltas = new List<float>();
        Add("c").OnFixed = _ => fixedDeltas.Add(GameTime.DeltaTime);
        scene.Load();
        // Rounding errors add up over 200 000 frames, and checking every frame names the first
        // that runs no step or two.
        for (var i = 1; i <= 200_000; i++)
        {
            scene.Tick(frame);
            // There should be i - 1 steps before frame i, so the count minus i plus 1 is what this
            // frame ran: 5 steps in all at frame 4 means it ran 2.
            Assert.True(fixedDeltas.Count == i, $"frame {i} ran {fixedDeltas.Count - i + 1} steps");
        }
        Assert.All(fixedDeltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Delta_time_is_the_frames_in_update_and_the_fixed_step_in_fixed_update_capped_for_a_long_frame()
    {
        var seen = new List<string>();
        var c = Add("c");
        c.OnFixed = _ => seen.Add($"fixed {GameTime.DeltaTime} {GameTime.FixedDeltaTime}");
        c.OnUpdate = _ => seen.Add($"update {GameTime.DeltaTime} {GameTime.UnscaledDeltaTime}");
        scene.Load();
        scene.Tick(0.03);
        scene.Tick(1.0);
        Assert.Equal("fixed 0.02 0.02", seen[0]);
        Assert.Equal("update 0.03 0.03", seen[1]);
        // Read from the end, because the long frame puts many fixed entries before its update.
        // Game time grows by the capped 0.3333 s, while the unscaled delta keeps the full second.
        Assert.Equal("update 0.3333 1", seen[^1]);
        Assert.Equal(0.3633f, GameTime.Time, 5);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_frame_goes_on_when_faults_are_not_rethrown()
    {
        // Must be off here, or the exception would leave Tick and end the test.
        scene.RethrowFaults = false;
        Add("bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        Add("good");
        scene.Load();
        scene.Tick(0.02);
        // good was added after bad and Late follows Update, so this entry shows that the frame
        // went on past the failure.
        Assert.Contains("good.Late", log.Events);
        Assert.Single(scene.Faults);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Report && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_yielding_something_it_cannot_wait_on_is_reported_and_stopped_not_fatal()
    {
        scene.RethrowFaults = false;
        // The number is boxed as an Int32, and the report is expected to name that type.
        Add("c").OnStart = r => r.StartRoutine(Wait("never", 42));
        scene.Load();
        scene.Tick(0.02);
        scene.Tick(0.02);
        Assert.Contains("c.Late", log.Events);
        Assert.DoesNotContain("never", log.Events);
        Assert.Equal(0, scene.Routines.Count);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Report && e.Message.Contains("Int32", StringComparison.Ordinal));
    }
}
