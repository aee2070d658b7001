/*
 * Checks which descriptions an animator controller builder accepts and what the built controller
 * then says about itself. Most cases start from the two-state description in TwoStates, bend it in
 * one way, and look either at the exception or at the finished controller. Failures come at two
 * moments: a duplicate name or a negative exit time throws from the call that gives it, while a
 * name that does not resolve, or a transition with nothing to wait for, throws only from Build.
 */
using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

public class AnimatorControllerBuilderTests
{
    private static readonly AnimationClip Still = new("still", 1f);

    /// <summary>
    /// Each call gives a new builder, so a case can add its fault without touching another. Idle is
    /// added first, which makes it the default until SetDefaultState names another.
    /// </summary>
    private static AnimatorControllerBuilder TwoStates() => new AnimatorControllerBuilder("hero")
        .AddState("Idle", Still)
        .AddState("Jump", Still, speed: 2f)
        .AddInteger("mode", 3)
        .AddTrigger("go");

    [Theory]
    [InlineData("no states", "no states")]
    [InlineData("unknown from", "'Fly'")]
    [InlineData("unknown to", "'Fly'")]
    [InlineData("unknown default", "'Fly'")]
    [InlineData("unknown parameter", "'speed'")]
    [InlineData("trigger tested as int", "'go'")]
    [InlineData("int tested as trigger", "'mode'")]
    [InlineData("nothing to wait for", "neither a condition nor an exit time")]
    public void Build_rejects_a_wrong_description_and_says_what_is_wrong(string fault, string named)
    {
        // An empty builder is itself the fault in the first case, so that case has no branch in
        // the switch.
        var b = fault == "no states" ? new AnimatorControllerBuilder("hero") : TwoStates();
        switch (fault)
        {
            case "unknown from":
                b.AddTransition("Fly", "Idle").WhenTrigger("go");
                break;
            case "unknown to":
                b.AddAnyStateTransition("Fly").WhenTrigger("go");
                break;
            case "unknown default":
                b.SetDefaultState("Fly");
                break;
            case "unknown parameter":
                b.AddTransition("Idle", "Jump").WhenEquals("speed", 1);
                break;
            case "trigger tested as int":
                b.AddTransition("Idle", "Jump").WhenGreater("go", 0);
                break;
            case "int tested as trigger":
                b.AddTransition("Idle", "Jump").WhenTrigger("mode");
                break;
            case "nothing to wait for":
                b.AddTransition("Idle", "Jump");
                break;
        }

        // The calls in the switch must get through without throwing, since only an exception from
        // Build itself is caught here.
        var e = Assert.Throws<InvalidOperationException>(b.Build);
        Assert.Contains(named, e.Message);
        Assert.Contains("hero", e.Message);
    }

    [Fact]
    public void Names_are_unique_among_states_and_among_parameters()
    {
        Assert.Throws<ArgumentException>(() => TwoStates().AddState("Jump", Still));
        // Integers and triggers share one set of names: "go" is already a trigger and "mode"
        // already an integer, so neither can be added again as the other kind.
        Assert.Throws<ArgumentException>(() => TwoStates().AddInteger("go"));
        Assert.Throws<ArgumentException>(() => TwoStates().AddTrigger("mode"));
    }

    [Fact]
    public void The_built_controller_describes_states_parameters_and_default()
    {
        var first = TwoStates().Build();
        var chosen = TwoStates().SetDefaultState("Jump").Build();

        Assert.Equal("Idle", first.defaultState.name);
        Assert.Equal("Jump", chosen.defaultState.name);
        Assert.Equal(["Idle", "Jump"], first.states.Select(s => s.name));
        Assert.Equal(2f, first.FindState("Jump")!.speed);
        Assert.Same(Still, first.FindState("Jump")!.clip);
        Assert.Null(first.FindState("Fly"));
        Assert.Equal(AnimatorParameterKind.Int, first.GetParameterKind("mode"));
        Assert.Equal(AnimatorParameterKind.Trigger, first.GetParameterKind("go"));
        Assert.Null(first.GetParameterKind("nope"));

        // Transitions may name states added after them.
        var late = new AnimatorControllerBuilder("late").AddTrigger("t");
        late.AddTransition("A", "B").WhenTrigger("t");
        late.AddState("A", Still).AddState("B", Still);
        Assert.True(late.Build().HasState("B"));
    }

    [Fact]
    public void A_negative_exit_time_is_rejected()
    {
        var t = TwoStates().AddTransition("Idle", "Jump");
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WithExitTime(-0.5f));
    }
}
