/*
 * Checks the offer to continue a run after death by watching a video, from its opening to each way
 * it can end. OpenOffer plays a first run to its death and collects the results that AdManager
 * raises. The offer ends by the countdown, a tap on the panel, a missing video, or the video card
 * being watched or closed. A true result revives the hero within the same run, and a false one
 * ends the run, which only then counts as played.
 */
using System.Numerics;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Profile;

public sealed class ContinueOfferTests
{
    private static readonly Vector2 Heart = new(540f, 1000f);
    private static readonly Vector2 PanelBelowTheButton = new(540f, 1760f);
    private static readonly Vector2 CardClose = new(990f, 90f);
    /// <summary>
    /// The host runs 60 frames a second. The cast cuts off a fraction of a frame, so the tests keep
    /// a margin of some frames around this value.
    /// </summary>
    private const int CountdownFrames = (int)(Clips.CountdownSeconds * 60f);

    /// <summary>A game whose first run has just died with score 1 over a new profile: the offer is open.</summary>
    private sealed class OpenOffer : IDisposable
    {
        public OpenOffer()
        {
            Video = new CardRewardedVideo();
            // The video is registered as a service while the game is being built, so that the game
            // uses this instance and the tests can control it.
            F = new GameFixture(11, services: s => s.Set<IRewardedVideo>(Video));
            F.Scene.MakeCurrent();
            // Subscribed once the fixture has created the manager but before the hero dies, so no
            // result of the offer can be missed.
            AdManager.Instance!.OnRewardVideoDone += r => Results.Add(r);
            Hero = RunDriver.BreakThenDie(F, 1);
            Assert.True(RunDriver.OfferOpen(F));
        }

        public GameFixture F { get; }

        public CardRewardedVideo Video { get; }

        public Hero Hero { get; }

        public List<bool> Results { get; } = [];

        public ContinueBtn Button => F.Host.Get<ContinueBtn>()!;

        public SceneObject Card => F.Host.Find("/MainUi/VideoCard")!;

        public int GamesPlayed => GameManager.Instance!.GamesPlayed;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_offer_stops_the_heros_clock_and_paints_the_button_in_the_top_floors_ramp()
    {
        using var o = new OpenOffer();
        Assert.Equal(0f, o.Hero.timeline.Clock!.localTimeScale);
        // The run is not counted while the offer is open, because the hero may still be revived in
        // it.
        Assert.Equal(0, o.GamesPlayed);
        var g = o.F.Host.Get<Game>()!.GetTopFloorGradient();
        Assert.Equal(g.Evaluate(0f), o.Button.backgrounds[0].color);
        Assert.Equal(g.Evaluate(0f), o.Button.backgrounds[1].color);
        Assert.Equal(g.Evaluate(1f), o.Button.heart.color);
        Assert.True(o.Button.animator.enabled);
    }

    [Fact]
    public void The_countdown_running_out_ends_the_offer_unrewarded_and_the_run()
    {
        using var o = new OpenOffer();
        // Looks 10 frames before the end and 10 frames after it, which fixes the length of the
        // countdown without depending on the exact frame.
        o.F.Host.RunFrames(CountdownFrames - 10);
        Assert.Empty(o.Results);
        Assert.True(RunDriver.OfferOpen(o.F));

        o.F.Host.RunFrames(20);
        Assert.Equal([false], o.Results);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.Equal(1, o.GamesPlayed);
        Assert.Equal(1f, o.Hero.timeline.Clock!.localTimeScale);
    }

    [Fact]
    public void Tapping_the_panel_declines_at_once()
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(PanelBelowTheButton);
        o.F.Host.Step();
        Assert.Equal([false], o.Results);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.Equal(1, o.GamesPlayed);
    }

    [Fact]
    public void Tapping_the_button_without_a_video_ends_the_offer_once_and_for_good()
    {
        using var o = new OpenOffer();
        // The video goes away after the offer was made, so the button is there to tap but has
        // nothing to show.
        o.Video.Available = false;
        o.F.Host.TapAt(Heart);
        o.F.Host.Step();
        Assert.Equal([false], o.Results);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.False(o.Card.activeSelf);

        // Runs past the point where the countdown would have ended, to show that it does not raise
        // a second result for an offer already closed.
        o.F.Host.RunFrames(CountdownFrames + 60);
        Assert.Equal([false], o.Results);
        Assert.Equal(1, o.GamesPlayed);
    }

    [Fact]
    public void Tapping_the_button_with_a_video_freezes_the_countdown_and_a_watched_video_revives_the_hero()
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(Heart);
        o.F.Host.Step();
        Assert.False(o.Button.animator.enabled);
        Assert.True(o.Card.activeSelf);

        // Past the countdown's end, short of the card's: nothing is raised yet.
        o.F.Host.RunFrames(CountdownFrames + 10);
        Assert.Empty(o.Results);
        Assert.True(RunDriver.OfferOpen(o.F));

        // The card started before these frames, so its full length is enough to reach its end from
        // here.
        Assert.True(o.F.Host.RunUntil(() => o.Results.Count > 0, (int)(VideoCard.Seconds * 60f)));
        Assert.Equal([true], o.Results);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.False(o.Card.activeSelf);
        Assert.False(o.Hero.dead);
        Assert.True(o.Hero.hasRevived);
        Assert.Equal(1f, o.Hero.timeline.Clock!.localTimeScale);
        Assert.Equal(0, o.GamesPlayed);
        // The revived hero is not ready at once; he has 240 frames, or four seconds, to become so.
        Assert.True(o.F.Host.RunUntil(() => RunDriver.Ready(o.Hero), 240));
    }

    [Fact]
    public void The_video_card_reports_complete_only_after_it_has_run_its_time()
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(Heart);
        var frames = 0;
        while (o.Results.Count == 0 && frames < 600)
        {
            o.F.Host.Step();
            frames++;
        }

        Assert.Equal([true], o.Results);
        // Allows the result to come 3 frames early or 6 frames late at 60 frames a second.
        Assert.InRange(frames / 60f, VideoCard.Seconds - 0.05f, VideoCard.Seconds + 0.1f);
    }

    [Fact]
    public void Closing_the_video_card_ends_the_offer_unrewarded()
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(Heart);
        o.F.Host.RunFrames(30);
        o.F.Host.TapAt(CardClose);
        o.F.Host.Step();
        Assert.Equal([false], o.Results);
        Assert.False(o.Card.activeSelf);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.Equal(1, o.GamesPlayed);

        // The closed card never reports again.
        o.F.Host.RunFrames(400);
        Assert.Equal([false], o.Results);
    }

    /// <summary>
    /// Reports are matched exactly, so other capitals or a trailing space make them unknown. An
    /// unknown report leaves the offer open and the countdown frozen.
    /// </summary>
    [Theory]
    [InlineData("incentivized_result_complete", true)]
    [InlineData("incentivized_result_incomplete", false)]
    [InlineData("incentivized_result_failed", null)]
    [InlineData("INCENTIVIZED_RESULT_COMPLETE", null)]
    [InlineData("incentivized_result_complete ", null)]
    [InlineData("", null)]
    public void While_the_video_shows_only_the_two_result_reports_end_the_offer(string report, bool? raised)
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(Heart);
        o.F.Host.Step();

        // Calls the manager's listener directly, past the card, so that reports the card itself
        // would not send can be tried.
        AdManager.Instance!.rewardListener(report, "some-tag");
        o.F.Host.Step();

        if (raised is { } r)
        {
            Assert.Equal([r], o.Results);
            Assert.False(RunDriver.OfferOpen(o.F));
            // After a complete report the same run goes on and is not yet counted; after an
            // incomplete one it is over.
            Assert.Equal(r ? 0 : 1, o.GamesPlayed);
        }
        else
        {
            Assert.Empty(o.Results);
            Assert.True(RunDriver.OfferOpen(o.F));
            Assert.False(o.Button.animator.enabled);
        }
    }

    [Fact]
    public void The_card_covers_the_panel_and_the_panel_declines_while_the_video_shows()
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(Heart);
        o.F.Host.Step();

        o.F.Host.TapAt(PanelBelowTheButton);
        o.F.Host.Step();
        Assert.Empty(o.Results);

        // The tap above was stopped by the card. Calling the panel's handler directly shows that
        // the panel itself would still decline during a video.
        o.F.Host.Get<ContinuePanel>()!.OnTap();
        o.F.Host.Step();
        Assert.Equal([false], o.Results);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.Equal(1, o.GamesPlayed);
    }

    [Fact]
    public void One_revival_per_run_and_a_fresh_countdown_in_the_next_run()
    {
        using var o = new OpenOffer();
        o.F.Host.TapAt(Heart);
        Assert.True(o.F.Host.RunUntil(() => o.Results.Count > 0, 600));
        Assert.True(o.F.Host.RunUntil(() => RunDriver.Ready(o.Hero), 240));

        // Dying again in the same run (score 1 still above the average 0) makes no offer.
        RunDriver.Hold(o.F, o.F.Host.Get<Game>()!.floorList[0], open: false);
        RunDriver.Slam(o.F);
        Assert.True(o.Hero.dead);
        Assert.False(RunDriver.OfferOpen(o.F));
        Assert.Equal([true], o.Results);
        // With no second offer to wait for, the run is counted as soon as the hero dies, and its
        // score of 1 becomes the average.
        Assert.Equal(1, o.GamesPlayed);
        Assert.Equal(1f, GameManager.Instance!.Average);

        // The next run offers again, with the countdown from its start.
        RunDriver.BreakThenDie(o.F, 2);
        Assert.True(RunDriver.OfferOpen(o.F));
        Assert.True(o.Button.animator.enabled);
        // The animation was frozen part way by the tap in the earlier run, so a position near 0
        // shows that it was rewound and not just resumed.
        Assert.True(o.Button.animator.GetCurrentStateInfo(0).normalizedTime < 0.05f);
        o.F.Host.RunFrames(CountdownFrames + 10);
        Assert.Equal([true, false], o.Results);
    }

    /// <summary>
    /// The score is the number of floors broken. A score of 1 against an average of 1 is not enough
    /// and 2 is; against 2.5, a score of 2 fails and 3 passes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1, true, true)]
    [InlineData(0f, 0, 1, false, false)]
    [InlineData(1f, 1, 1, true, false)]
    [InlineData(1f, 1, 2, true, true)]
    [InlineData(2.5f, 2, 2, true, false)]
    [InlineData(2.5f, 2, 3, true, true)]
    public void An_offer_needs_a_ready_video_and_a_score_strictly_above_the_average(float average, int games, int broken, bool videoReady, bool offered)
    {
        var video = new CardRewardedVideo(videoReady);
        var dir = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var seed = new SaveFileStore(dir).Open("savegame.json");
            seed.Save("average", average);
            seed.Save("gamesplayed", games);
            // If the profile were not written, the game would start without the average and the
            // rows would test something else.
            Assert.True(seed.Sync());

            using var f = new GameFixture(5, dir, s => s.Set<IRewardedVideo>(video));
            f.Scene.MakeCurrent();
            var results = new List<bool>();
            AdManager.Instance!.OnRewardVideoDone += r => results.Add(r);
            RunDriver.BreakThenDie(f, broken);
            f.Host.Step();

            Assert.Equal(offered, RunDriver.OfferOpen(f));
            // Without an offer the run is counted at once, so games goes up by one; with one the
            // count waits for the result.
            Assert.Equal(offered ? games : games + 1, GameManager.Instance!.GamesPlayed);
            // No result is raised in either case: an open offer has not ended yet, and an offer
            // never made does not count as a declined one.
            Assert.Empty(results);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
