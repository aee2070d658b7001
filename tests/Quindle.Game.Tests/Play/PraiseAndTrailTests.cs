/*
 * Checks two visual effects frame by frame: the praise word that pops up above a floor, and the
 * streak behind the hero. The praise tests call Show directly on the component and then step the
 * rig, comparing colour and scale with a linear fade computed by hand. The trail tests either set
 * state, alpha and scale themselves and step, or play a real slam and watch the game change the
 * state. Each test builds its own PlayRig, and the expected numbers rest on a frame lasting 1/60
 * s.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Play;

namespace Quindle.GameTests.Play;

public sealed class PraiseAndTrailTests
{
    /// <summary>
    /// The fade is expected to end at this blue with its alpha taken to 0, although the gradient
    /// itself is built from two plain colours.
    /// </summary>
    private static readonly Gradient Ramp = Gradient.Of(Color.red, Color.blue);

    /// <summary>
    /// Compares channel by channel, so each of the four must lie strictly within the tolerance; a
    /// large error in one is not averaged away by the others.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, float tolerance = 1e-3f)
    {
        Assert.True(
            MathF.Abs(expected.r - actual.r) < tolerance && MathF.Abs(expected.g - actual.g) < tolerance
            && MathF.Abs(expected.b - actual.b) < tolerance && MathF.Abs(expected.a - actual.a) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_praise_word_shows_above_the_floor_from_the_ramp_start_and_fades_to_the_ramp_end_in_0_65_s()
    {
        using var rig = new PlayRig();
        var praise = rig.Host.Find("/BonusText")!.GetComponent<BonusText>()!;
        Assert.False(praise.text.enabled);

        // Show is called from the test and not from within a frame, so the scene is made current
        // first.
        rig.Scene.MakeCurrent();
        praise.Show(BonusText.Size.Small, Ramp, new Vector3(0f, -3f, 0f));
        Assert.True(praise.text.enabled);
        // The word stands 1.7 above the position passed in: -3 + 1.7 = -1.3.
        Assert.Equal(new Vector3(0f, -1.3f, 0f), praise.transform.position);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0f), praise.transform.localScale);
        Assert.Contains(praise.text.text, praise.textSmall);

        rig.Step();
        // 0.65 s is 39 frames, so one step is 1/39 of the way; the 38 steps below complete it.
        AssertClose(Color.Lerp(Color.red, Color.blue.WithAlpha(0f), 1f / 39f), praise.text.color, 0.01f);
        rig.Step(38);
        AssertClose(Color.blue.WithAlpha(0f), praise.text.color);
        Assert.Equal(1.1f, praise.transform.localScale.X, 4);
        // The label stays enabled after the fade; only its zero alpha hides it.
        Assert.True(praise.text.enabled);

        // A later word replays the finished fade from its start.
        rig.Step(60);
        praise.Show(BonusText.Size.Small, Ramp, Vector3.Zero);
        // Show itself puts the colour back to the start, before any frame has run.
        AssertClose(Color.red, praise.text.color, 0.01f);
        rig.Step();
        AssertClose(Color.Lerp(Color.red, Color.blue.WithAlpha(0f), 1f / 39f), praise.text.color, 0.01f);
        Assert.InRange(praise.transform.localScale.X, 0.9f, 0.95f);
    }

    [Fact]
    public void A_second_word_restarts_the_fade_and_both_end_at_scale_1_1()
    {
        using var rig = new PlayRig();
        var praise = rig.Host.Find("/BonusText")!.GetComponent<BonusText>()!;
        rig.Scene.MakeCurrent();
        praise.Show(BonusText.Size.Large, Ramp, Vector3.Zero);
        // 20 of 39 frames leaves the first fade about half done when the second word arrives with
        // another gradient.
        rig.Step(20);
        var green = Gradient.Of(Color.green, Color.white);
        praise.Show(BonusText.Size.Large, green, Vector3.Zero);
        Assert.Contains(praise.text.text, praise.textLarge);
        rig.Step();
        AssertClose(Color.Lerp(Color.green, Color.white.WithAlpha(0f), 1f / 39f), praise.text.color, 0.01f);
        // Frame 39 counted from the second Show. Had the first fade kept running, its blue would
        // disturb the white expected here.
        rig.Step(38);
        AssertClose(Color.white.WithAlpha(0f), praise.text.color);
        Assert.Equal(1.1f, praise.transform.localScale.X, 3);
    }

    [Theory]
    [InlineData(BonusText.Size.Small, "GOOD SWEET NICE ACES")]
    [InlineData(BonusText.Size.Large, "GREAT SUPERB SUPER")]
    public void Every_word_of_a_list_comes_up_about_equally_often(BonusText.Size size, string words)
    {
        using var rig = new PlayRig();
        var praise = rig.Host.Find("/BonusText")!.GetComponent<BonusText>()!;
        rig.Scene.MakeCurrent();
        var list = words.Split(' ');
        var counts = new Dictionary<string, int>();
        // With four words each is expected 300 times and may come up 240 to 360 times; with three
        // words, 400 times and 320 to 480.
        const int draws = 1200;
        for (var i = 0; i < draws; i++)
        {
            praise.Show(size, Ramp, Vector3.Zero);
            counts[praise.text.text] = counts.GetValueOrDefault(praise.text.text) + 1;
        }

        // Together with the lookups below, which throw for a missing word, this proves that the
        // words drawn are exactly those listed.
        Assert.Equal(list.Length, counts.Count);
        foreach (var w in list)
        {
            Assert.InRange(counts[w], draws / list.Length * 0.8, draws / list.Length * 1.2);
        }
    }

    /// <summary>
    /// State 0 changes nothing, state 1 takes 0.05 off the alpha per frame, and state 2 takes off
    /// 0.01 while adding 0.04 to the Y scale. So 100 frames in state 2 give 0.25 - 1 = -0.75 and
    /// -2.5 + 4 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 100, 0.5f, -2.5f)]
    [InlineData(1, 0.5f, 10, 0f, -2.5f)]
    [InlineData(1, 0.5f, 20, -0.5f, -2.5f)]
    [InlineData(2, 0.25f, 25, 0f, -1.5f)]
    [InlineData(2, 0.25f, 100, -0.75f, 1.5f)]
    public void The_trail_fades_per_frame_by_its_mode_without_a_floor_at_zero(int state, float alpha, int frames, float alphaAfter, float scaleYAfter)
    {
        using var rig = new PlayRig();
        var trail = rig.Hero.trail;
        // The 0.9 matches no alpha expected below, so a streak that took its alpha from this
        // colour would fail.
        trail.color = new Color(0.2f, 0.4f, 0.6f, 0.9f);
        trail.state = state;
        trail.alpha = alpha;
        trail.transform.localScale = new Vector3(1f, -2.5f, 1f);

        rig.Step(frames);

        Assert.Equal(alphaAfter, trail.alpha, 3);
        Assert.Equal(scaleYAfter, trail.transform.localScale.Y, 3);
        Assert.Equal(1f, trail.transform.localScale.X);

        // The streak shows the colour's red, green and blue with the alpha it had before this frame's fade.
        var shown = trail.trail.color;
        Assert.Equal(0.2f, shown.r);
        Assert.Equal(0.4f, shown.g);
        Assert.Equal(0.6f, shown.b);
        // Ten frames in state 1 end with alpha 0 while the streak still shows 0.05.
        Assert.Equal(trail.alpha + (state == 1 ? 0.05f : state == 2 ? 0.01f : 0f), shown.a, 3);
    }

    [Fact]
    public void A_stretching_trail_passes_through_zero_scale_after_63_frames()
    {
        using var rig = new PlayRig();
        var trail = rig.Hero.trail;
        trail.state = 2;
        trail.alpha = 0.25f;
        trail.transform.localScale = new Vector3(1f, -2.5f, 1f);
        // At 0.04 per frame the scale is -2.5 + 2.48 = -0.02 after 62 frames and +0.02 after one
        // more.
        rig.Step(62);
        Assert.True(trail.transform.localScale.Y < 0f);
        rig.Step();
        Assert.True(trail.transform.localScale.Y > 0f);
        Assert.True(trail.alpha < 0f);
    }

    [Fact]
    public void A_slam_holds_the_trail_at_the_hero_it_follows_the_chain_down_fades_fast_at_the_stop_and_stretches_after_the_bounce()
    {
        using var rig = new PlayRig(services: s => s.Set<Quindle.Profile.IRewardedVideo>(new Quindle.Profile.CardRewardedVideo(available: false)));
        rig.StartRun();
        // Floors 0 to 2 are open and floor 3 is solid, so the slam lasts several frames and the
        // trail can be seen following it.
        rig.HoldChain(3);
        var trail = rig.Hero.trail;
        var heroY = rig.Hero.transform.position.Y;

        rig.Slam();
        Assert.Null(trail.transform.parent);
        Assert.Equal(0, trail.state);
        Assert.Equal(trail.alphaMax, trail.alpha);
        Assert.Equal(heroY - 0.4f, trail.transform.position.Y, 4);

        rig.Step(3);
        // The trail has moved down but is still at full alpha, because the chain has not stopped
        // yet.
        Assert.Equal(heroY - 0.8f, trail.transform.position.Y, 4);
        Assert.Equal(trail.alphaMax, trail.alpha);
        rig.Step(3);
        Assert.Equal(1, trail.state);
        // Once fading, the trail stays where the chain left it.
        Assert.Equal(heroY - 0.8f, trail.transform.position.Y, 4);

        // The wait ends on the first ready frame, so the values below are those the stretch starts
        // from, before a step of 0.01 or 0.04 is taken.
        rig.RunUntilReady();
        Assert.Equal(2, trail.state);
        Assert.Same(rig.Hero.content, trail.transform.parent);
        Assert.Equal(trail.alphaMax * 0.5f, trail.alpha, 4);
        Assert.Equal(-2.5f, trail.transform.localScale.Y, 4);
        Assert.Equal(rig.Hero.transform.position.Y, trail.transform.position.Y, 3);
        Assert.Equal(rig.Hero.sprite.color.r, trail.color.r);
    }
}
