using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Play;

namespace Quindle.GameTests.Play;

public sealed class PopupFadeTests
{
    /// <summary>The popup's old way: a new tween of the label's alpha every frame.</summary>
    private sealed class TweenEveryFrame : Component
    {
        public TextLabel label = null!;

        protected override void Update() => label.TweenFade(0f, 0.35f).SetEase(Ease.InQuad);
    }

    private sealed class FadeEveryFrame : Component
    {
        public TextLabel label = null!;
        public RepeatedFade fade = new(0f, 0.35f, Ease.InQuad);

        protected override void Update() => fade.Begin(scene.Time.frameCount);

        protected override void LateUpdate() => fade.Advance(scene.Time.frameCount, scene.Time.deltaTime, ref label.color.a);
    }

    /// <summary>Time scales (each held for 15 frames): normal play, the fever's slow motion, a standstill.</summary>
    [Theory]
    [InlineData(new[] { 1f })]
    [InlineData(new[] { 1f, 0.25f, 0.05f, 1f })]
    [InlineData(new[] { 0.6f, 0f, 1f, 0.3f })]
    public void The_repeated_fade_writes_exactly_what_a_new_tween_every_frame_writes(float[] timeScales)
    {
        var scene = new Scene();
        TextLabel? byTweens = null, byFade = null;
        FadeEveryFrame? fader = null;
        scene.Assemble(s =>
        {
            byTweens = s.CreateObject("tweens").AddComponent<TextLabel>();
            byFade = s.CreateObject("fade").AddComponent<TextLabel>();
            s.CreateObject("a").AddComponent<TweenEveryFrame>().label = byTweens;
            fader = s.CreateObject("b").AddComponent<FadeEveryFrame>();
            fader.label = byFade;
        });

        var most = 0;
        for (var frame = 0; frame < 15 * timeScales.Length * 2; frame++)
        {
            scene.Time.timeScale = timeScales[frame / 15 % timeScales.Length];
            scene.Step();
            Assert.Equal(BitConverter.SingleToInt32Bits(byTweens!.color.a), BitConverter.SingleToInt32Bits(byFade!.color.a));
            most = Math.Max(most, fader!.fade.Running);
        }

        // Fades ran side by side, finished, and took the alpha well down.
        Assert.InRange(byFade!.color.a, 0f, 0.9f);
        Assert.True(most > 20, $"at most {most} fades ran at once");
        Assert.True(fader!.fade.Running < 15 * timeScales.Length * 2, "no fade finished");
    }

    [Fact]
    public void A_finished_popup_flies_and_fades_without_allocating()
    {
        using var rig = new PlayRig();
        rig.StartRun();
        for (var chain = 0; chain < 3; chain++)
        {
            rig.HoldChain(3);
            rig.Host.Tap();
            Score? popup = null;
            for (var i = 0; i < 200 && (popup == null || !popup.done); i++)
            {
                rig.Step();
                popup ??= rig.Hero.scoreInstance;
            }

            Assert.True(popup != null && popup.done);

            // The frame after the hand-off makes the fly-off tweens; the flight itself makes nothing.
            rig.Step(2);
            var before = AllocationCounter.Start();
            var alpha = popup!.text.color.a;
            rig.Host.RunFrames(8);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(popup != null, "the popup ended before its flight was measured");
            Assert.True(popup!.text.color.a < alpha);
            // The first chains fill the scene's spare lists and pools; later ones run as play does.
            if (chain == 2)
            {
                Assert.Equal(0L, allocated);
            }

            rig.RunUntilReady();
        }
    }
}
