/*
 * Checks the title's parts: the colour wave and bounce of the first word, the idle loop of the
 * second, the day and night look, and the burst that plays when the title breaks. Pure colour and
 * physics checks build a small Scene by hand, while those needing the tower's gradients or the
 * real title objects run the full GameFixture. Expected times count 60 frames to the second.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Physics;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Ui;

public sealed class TitleTests
{
    /// <summary>A ramp whose red channel is its own position, so a letter's colour tells where it was evaluated.</summary>
    private static readonly Gradient RedRamp = Gradient.Of(new Color(0f, 0f, 0f, 1f), new Color(1f, 0f, 0f, 1f));

    /// <summary>
    /// Builds a word of the given number of letters without the rest of the game. The letters exist
    /// before the UIWave is added, so it can find them whenever it collects its images.
    /// </summary>
    private static UIWave Word(int letters)
    {
        var scene = new Scene(1);
        UIWave wave = null!;
        scene.Assemble(s =>
        {
            var word = s.CreateObject("Word");
            word.AddComponent<RectTransform>();
            for (var i = 0; i < letters; i++)
            {
                var letter = s.CreateObject("L" + i, word.transform);
                letter.AddComponent<RectTransform>();
                letter.AddComponent<Image>();
            }

            wave = word.AddComponent<UIWave>();
        });
        return wave;
    }

    /// <summary>
    /// Letter i sits at shade + i/4, folded into 0 to 1: an even whole part runs forward, an odd
    /// one back. For 0.3 the positions are 0.3, 0.55, 0.8, 1.05 and 1.3, and the last two fold to
    /// 0.95 and 0.7. For 3.5 the whole part 3 is odd, giving 0.5, and the third letter reaches 4,
    /// which is 0 again.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { 0.3f, 0.55f, 0.8f, 0.95f, 0.7f })]
    [InlineData(1f, new[] { 1f, 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(0f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(2.1f, new[] { 0.1f, 0.35f, 0.6f, 0.85f, 0.9f })]
    [InlineData(3.5f, new[] { 0.5f, 0.25f, 0f, 0.25f, 0.5f })]
    public void The_colour_wave_runs_forward_then_back_a_quarter_step_per_letter(float shade, float[] expected)
    {
        var wave = Word(expected.Length);
        Assert.Equal(4, wave.waveLength);
        wave.gradient = RedRamp;
        wave.tweenShade = shade;
        // Called directly, with no frame run, so the shade stays exactly as set.
        wave.ColorUpdate();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], wave.images[i].color.r, 4);
        }
    }

    [Fact]
    public void The_wave_grows_by_two_a_second_and_starts_afresh_after_the_title_was_hidden()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var title = f.Host.Get<TitleUi>()!;
        var wave = title.quindleTitle;
        var before = wave.tweenShade;
        f.Host.RunFrames(60);
        Assert.Equal(2f, wave.tweenShade - before, 1);

        title.GoToPreGame();
        Assert.Equal(0f, wave.tweenShade);
        // While the title is hidden the wave must stand still, not merely restart from zero.
        f.Host.RunFrames(10);
        Assert.Equal(0f, wave.tweenShade);

        title.GoToMain();
        // 31 frames at two a second come to about 1.03; the range allows for a frame more or less.
        f.Host.RunFrames(31);
        Assert.InRange(wave.tweenShade, 0.9f, 1.1f);

        // The letters follow the top floor's ramp.
        var ramp = f.Host.Get<Game>()!.GetTopFloorGradient();
        var s = wave.tweenShade;
        // The same fold as in the wave, for the first letter, which has no offset. A shade of 1.03
        // has the odd whole part 1, so t is 1 - 0.03 = 0.97.
        var t = ((int)MathF.Floor(s) & 1) == 1 ? 1f - (s - MathF.Floor(s)) : s - MathF.Floor(s);
        Assert.Equal(ramp.Evaluate(t).g, wave.images[0].color.g, 2);
    }

    [Fact]
    public void Each_letter_bounces_a_step_later_than_the_one_before()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var wave = f.Host.Get<TitleUi>()!.quindleTitle;
        var animators = wave.GetComponentsInChildren<Quindle.Engine.Animation.Animator>(includeInactive: true);
        Assert.Equal(7, animators.Length);
        // Restarts the bounce on all letters, so their phases can be compared without running
        // another frame.
        wave.StartWithGradient(wave.gradient);
        var first = animators[0].GetCurrentStateInfo(0);
        Assert.Equal("ui_bounce", first.name);
        for (var i = 1; i < animators.Length; i++)
        {
            var info = animators[i].GetCurrentStateInfo(0);
            Assert.Equal("ui_bounce", info.name);
            var step = info.normalizedTime - animators[i - 1].GetCurrentStateInfo(0).normalizedTime;
            // Phases may differ by whole loops, which rounding removes. With an offset of 0.1 and
            // phases of 0.95 and 0.05, the step is -0.9, the rounded part is -1 and 0.1 remains.
            var wrapped = step - MathF.Round(step - wave.offset);
            Assert.Equal(wave.offset, wrapped, 3);
        }
    }

    [Theory]
    [InlineData(0.5714286f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2857143f, 0.25f)]
    public void The_second_word_starts_its_idle_loop_at_the_music_s_phase(float seconds, float normalized)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var word = f.Host.Get<TitleUi>()!.titleBreak;
        word.SetAnimationOffset(seconds);
        var info = word.animator.GetCurrentStateInfo(0);
        Assert.Equal("ui_break_idle", info.name);
        Assert.Equal(normalized, info.normalizedTime, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Day_shows_the_sun_and_a_coloured_word_night_the_moon_and_white(bool light)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var title = f.Host.Get<TitleUi>()!;
        var game = f.Host.Get<Game>()!;
        // Setting the mode here bypasses the menu toggle, so SetColors has to be called to apply
        // it.
        GameManager.Instance!.LightMode = light;
        // Switched on first, so that finding it inactive below shows SetColors turned it off.
        title.explode.gameObject.SetActive(true);
        title.SetColors();

        Assert.Equal(light, title.sun.gameObject.activeSelf);
        Assert.Equal(!light, title.moon.gameObject.activeSelf);
        Assert.Equal(!light, title.moonOverlay.gameObject.activeSelf);
        Assert.False(title.explode.gameObject.activeSelf);
        var c = light ? game.GetTopFloorGradient().Evaluate(0.25f) : Color.white;
        Assert.All(title.titleBreak.images, i => Assert.Equal(c, i.color));
        Assert.Equal(c, title.explode.startColor);
        if (light)
        {
            Assert.Equal(game.GetTopFloorGradientTint().Evaluate(0f), title.sun.startColor);
        }
        else
        {
            Assert.Equal(game.GetTopFloorGradient().Evaluate(0f), title.moon.startColor);
            Assert.Equal(game.GetTopFloorBackground(), title.moonOverlay.color);
        }

        // Pre-game hides sun and moon alike, whichever of them the mode had shown.
        title.GoToPreGame();
        Assert.False(title.sun.gameObject.activeSelf);
        Assert.False(title.moon.gameObject.activeSelf);
        Assert.False(title.moonOverlay.gameObject.activeSelf);
        Assert.False(title.quindleTitle.gameObject.activeSelf);
        Assert.False(title.titleBreak.gameObject.activeSelf);
    }

    [Fact]
    public void The_title_burst_pushes_each_piece_outwards_and_goes_after_two_seconds_whatever_the_time_scale()
    {
        var scene = new Scene(1);
        UIExplode burst = null!;
        Rigidbody2D left = null!;
        Image leftImage = null!;
        scene.Assemble(s =>
        {
            var root = s.CreateObject("Burst");
            burst = root.AddComponent<UIExplode>();
            var piece = s.CreateObject("Piece", root.transform);
            piece.transform.position = new Vector3(-2f, 0f, 0f);
            leftImage = piece.AddComponent<Image>();
            left = piece.AddComponent<Rigidbody2D>();
            // Without gravity, the vertical speed after one step comes from the push alone.
            left.gravityScale = 0f;
        });

        // Slow motion is on only during Explode itself, to show that the push does not depend on
        // the time scale in force at that moment.
        scene.Time.timeScale = 0.25f;
        burst.Explode();
        Assert.Equal(new Vector3(2f, 2f, 2f), left.transform.localScale);
        scene.Time.timeScale = 1f;
        scene.Step();
        // One step lasts 1/60 s, so multiplying by 60 turns the speed gained back into the push.
        // The piece lies left of the centre, hence the negative sign.
        Assert.Equal(-700f, left.velocity.X * 60f, 1);
        Assert.Equal(600f, left.velocity.Y * 60f, 1);
        // Only the size of the spin is bounded: a turning push of 50 against a tenth of the mass
        // for 1/60 s, with 57.3 converting radians to degrees and 1 as slack.
        Assert.InRange(MathF.Abs(left.angularVelocity), 0f, 50f / (left.mass * 0.1f) / 60f * 57.3f + 1f);

        // With the step above this makes 66 frames, or 1.1 s, by which time the piece has grown to
        // its full scale and faded out.
        for (var i = 0; i < 65; i++)
        {
            scene.Step();
        }

        Assert.Equal(5f, left.transform.localScale.X, 2);
        Assert.Equal(0f, leftImage.color.a, 2);

        // These 60 frames bring real time to 2.1 s but scaled time to only about 1.35 s, so the
        // burst is gone only if its two seconds ignore the time scale.
        scene.Time.timeScale = 0.25f;
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
        }

        // The variable still holds a reference; the engine's own equality reports a destroyed
        // object as null, which Assert.Null would not see.
        Assert.True(burst == null);
    }
}
