/*
 * Checks scaled time: how clock scales combine, how timelines pick them up and how timed coroutine
 * waits count frames. Clocks are fetched by name from the scene, and a Timeline is tied to one
 * through clockName. The wait tests use a component that starts one routine and records the frame
 * in which it resumes, so results are exact frame numbers. Settings on that component must be in
 * place before the step that runs its Start.
 */
using System.Collections;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

public sealed class TimeTests
{
    [Fact]
    public void Clocks_multiply_down_to_the_global_scale_and_timelines_follow_them()
    {
        var scene = new Scene();
        var game = scene.Clocks.GetClock("Game");
        var hero = scene.Clocks.GetClock("Hero", "Game");
        Timeline? tl = null;
        scene.Assemble(s =>
        {
            tl = s.CreateObject("hero").AddComponent<Timeline>();
            tl.clockName = "Hero";
        });

        game.localTimeScale = 0.5f;
        Assert.Equal(0.5f, tl!.timeScale);
        hero.localTimeScale = 0f;
        Assert.Equal(0f, tl.timeScale);
        hero.localTimeScale = 1f;
        // Scales multiply: 0.5 global, 0.5 for Game and 1 for Hero give 0.25.
        scene.Time.timeScale = 0.5f;
        Assert.Equal(0.25f, tl.timeScale);
        Assert.Equal(0.25f, Timeline.ScaleFor(tl.gameObject));
        scene.Step();
        Assert.Equal(GameTime.FrameSeconds * 0.25f, tl.deltaTime, 6);
        Assert.Same(game, scene.Clocks.GetClock("Game"));
    }

    [Fact]
    public void A_child_without_a_timeline_follows_its_nearest_ancestor()
    {
        var scene = new Scene();
        scene.Clocks.GetClock("Game").localTimeScale = 0.1f;
        var root = scene.CreateObject("root");
        root.AddComponent<Timeline>().clockName = "Game";
        // The timeline is two levels up, past a middle object that has none.
        var leaf = scene.CreateObject("leaf", scene.CreateObject("mid", root.transform).transform);
        Assert.Equal(0.1f, Timeline.ScaleFor(leaf), 6);
        // With no timeline on the object or above it, the scale is 1 here even though Game runs at
        // 0.1.
        Assert.Equal(1f, Timeline.ScaleFor(scene.CreateObject("other")));
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays at -1 until the wait is over, which lets tests tell a routine that never resumed
        /// from one that did.
        /// </summary>
        public int resumedAtFrame = -1;
        public float seconds = 0.6f;
        public bool onClock;

        protected internal override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return onClock ? Wait.Seconds(seconds, scene.Clocks.GetClock("Game")) : Wait.Seconds(seconds);
            resumedAtFrame = scene.Time.frameCount;
        }
    }

    /// <summary>
    /// The wait of 0.6 s takes 36 frames (2 to 37), 0.05 s takes 3 (2 to 4), and 0.6 s at half
    /// speed takes 72 (2 to 73).
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f, 37)]
    [InlineData(0.05f, 1f, 4)]
    [InlineData(0.6f, 0.5f, 73)]
    public void Waiting_for_seconds_counts_scaled_engine_time_from_the_next_frame(float seconds, float globalScale, int frame)
    {
        var scene = new Scene();
        scene.Time.timeScale = globalScale;
        Waiter? w = null;
        scene.Assemble(s => w = s.CreateObject("w").AddComponent<Waiter>());
        w!.seconds = seconds;
        // Stopping Game shows that a wait made without a clock ignores it.
        scene.Clocks.GetClock("Game").localTimeScale = 0f;
        // The cap turns a wait that never ends into a failed assertion instead of an endless loop.
        for (var i = 0; i < 200 && w.resumedAtFrame < 0; i++)
        {
            scene.Step();
        }

        // Started in frame 1; the wait counts from frame 2 on.
        Assert.Equal(frame, w.resumedAtFrame);
    }

    [Fact]
    public void A_wait_on_a_stopped_clock_holds_until_the_clock_runs_again()
    {
        var scene = new Scene();
        Waiter? w = null;
        scene.Assemble(s => w = s.CreateObject("w").AddComponent<Waiter>());
        w!.onClock = true;
        w.seconds = 0.1f;
        scene.Clocks.GetClock("Game").localTimeScale = 0f;
        for (var i = 0; i < 30; i++)
        {
            scene.Step();
        }

        Assert.Equal(-1, w.resumedAtFrame);
        scene.Clocks.GetClock("Game").localTimeScale = 1f;
        // Frames 1 to 30 ran with the clock stopped and count for nothing. The 0.1 s then takes
        // six running frames, 31 to 36, and the seventh step goes one beyond.
        for (var i = 0; i < 7; i++)
        {
            scene.Step();
        }

        Assert.Equal(36, w.resumedAtFrame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routines_waiting_the_same_length_share_one_wait_yet_each_counts_from_its_own_start(bool onClock)
    {
        var scene = new Scene();
        Waiter? first = null;
        scene.Assemble(s =>
        {
            first = s.CreateObject("first").AddComponent<Waiter>();
            first.onClock = onClock;
        });
        scene.Step();
        scene.Step();
        // Two frames have run, so its Start comes in frame 3, after onClock has been set.
        var second = scene.CreateObject("second").AddComponent<Waiter>();
        second.onClock = onClock;
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
        }

        // The second started two frames later, so it resumes two frames later.
        Assert.Equal(37, first!.resumedAtFrame);
        Assert.Equal(39, second.resumedAtFrame);
        var clock = scene.Clocks.GetClock("Game");
        // Equal arguments give the same wait object, so a routine's own progress cannot live in
        // that object: these two routines began in different frames.
        Assert.Same(onClock ? Wait.Seconds(0.6f, clock) : Wait.Seconds(0.6f), onClock ? Wait.Seconds(0.6f, clock) : Wait.Seconds(0.6f));
        Assert.NotSame(Wait.Seconds(0.6f), Wait.Seconds(0.6f, clock));
    }

    [Fact]
    public void Routines_die_with_their_object()
    {
        var scene = new Scene();
        Waiter? w = null;
        scene.Assemble(s => w = s.CreateObject("w").AddComponent<Waiter>());
        scene.Step();
        Component.Destroy(w!.gameObject);
        // Sixty steps go well past the 36 frames the wait needs, so -1 means the routine was
        // dropped and not that it is still waiting. The zero count shows that it was removed as
        // well.
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
        }

        Assert.Equal(-1, w.resumedAtFrame);
        Assert.Equal(0, scene.Coroutines.Count);
    }
}
