/*
 * Checks when a finished run leads to a leaderboard post, from GameManager.ReportScore through
 * GameServiceManager to the FakeGameServices that records it. The value sent is the best, not the
 * run's own score, and it is sent when it exceeds lastHighScoreReported. That field changes when a
 * post is answered, whatever the answer, and starts at 0 in a new session, which explains the
 * failed, late and first-post cases. Start registers the fake before any frame runs, and the tests
 * dispose the fixture it returns.
 */
using Quindle.Profile;

namespace Quindle.GameTests.Profile;

public sealed class LeaderboardTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Without a folder the fixture is
    /// left to choose its own.
    /// </summary>
    private static (GameFixture F, GameManager Profile) Start(FakeGameServices services, string? dir = null)
    {
        var f = new GameFixture(3, dir, s => s.Set<IGameServices>(services));
        f.Host.RunFrames(2);
        f.Scene.MakeCurrent();
        return (f, GameManager.Instance!);
    }

    [Fact]
    public void A_signed_in_player_gets_each_new_best_posted_once()
    {
        var services = new FakeGameServices();
        var (f, p) = Start(services);
        using var _ = f;
        p.ReportScore(12);
        Assert.Equal([(12L, GameServiceManager.leaderboard_high_score)], services.Posts);
        Assert.Equal(12, GameServiceManager.Instance!.lastHighScoreReported);

        // Neither an equal nor a lower score raises the best above the 12 already reported, so no
        // second post follows.
        p.ReportScore(12);
        p.ReportScore(3);
        Assert.Single(services.Posts);

        p.ReportScore(13);
        Assert.Equal([12L, 13L], services.Posts.ConvertAll(x => x.Score));
    }

    [Fact]
    public void Nothing_is_posted_for_a_player_who_is_not_signed_in()
    {
        var services = new FakeGameServices { IsSignedIn = false };
        var (f, p) = Start(services);
        using var _ = f;
        p.ReportScore(5);
        p.ReportScore(50);
        Assert.Empty(services.Posts);
        // With no post there is no answer either, so the reported best stays at 0 and the 50 is
        // not marked as sent.
        Assert.Equal(0, GameServiceManager.Instance!.lastHighScoreReported);
        Assert.False(GameServiceManager.Instance.IsSignedIn());
    }

    /// <summary>
    /// The answer moves lastHighScoreReported to 12 even though it says failure. The following 12
    /// and 7 leave the best at 12, which no longer exceeds it.
    /// </summary>
    [Fact]
    public void A_failed_post_counts_as_reported_and_is_not_tried_again()
    {
        var services = new FakeGameServices { Succeeds = false };
        var (f, p) = Start(services);
        using var _ = f;
        p.ReportScore(12);
        p.ReportScore(12);
        p.ReportScore(7);
        Assert.Single(services.Posts);
        Assert.Equal(12, GameServiceManager.Instance!.lastHighScoreReported);
    }

    [Fact]
    public void A_late_answer_records_the_best_of_the_moment_it_arrives()
    {
        var services = new FakeGameServices { Deferred = true };
        var (f, p) = Start(services);
        using var _ = f;
        p.ReportScore(12);
        p.ReportScore(20);
        // No answer has arrived yet, so the reported best is still 0 and both scores go out.
        Assert.Equal([12L, 20L], services.Posts.ConvertAll(x => x.Score));

        // This answers the post of 12, yet 20 is recorded, because the best is read when the
        // answer arrives. The second answer leaves it at 20, so reporting 20 again sends nothing.
        services.CompleteNext();
        Assert.Equal(20, GameServiceManager.Instance!.lastHighScoreReported);
        services.CompleteNext();
        p.ReportScore(20);
        Assert.Equal(2, services.Posts.Count);
    }

    [Fact]
    public void The_first_post_of_a_process_sends_the_stored_best()
    {
        using var dir = new TempFolder();
        dir.Seed(s => s.Save("highscore", 30));
        var services = new FakeGameServices();
        var (f, p) = Start(services, dir.Path);
        using var _ = f;
        // The run scored 2, but the stored best of 30 exceeds the 0 this session starts from, so
        // 30 is sent.
        p.ReportScore(2);
        Assert.Equal([30L], services.Posts.ConvertAll(x => x.Score));
    }

    [Fact]
    public void The_end_of_a_real_run_posts_its_best()
    {
        var services = new FakeGameServices();
        using var f = new GameFixture(11, services: s =>
        {
            s.Set<IGameServices>(services);
            s.Set<IRewardedVideo>(new CardRewardedVideo(available: false));
        });
        // Two broken floors make a score of 2, which the run's end reports without the test
        // calling ReportScore.
        RunDriver.BreakThenDie(f, 2);
        Assert.Equal([2L], services.Posts.ConvertAll(x => x.Score));
    }

    /// <summary>
    /// Both conditions have to hold: a desktop gets no screen even when signed in, and a phone gets
    /// none when signed out.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, true, 0)]
    [InlineData(RuntimePlatform.Android, true, 1)]
    [InlineData(RuntimePlatform.Android, false, 0)]
    [InlineData(RuntimePlatform.IPhone, true, 1)]
    [InlineData(RuntimePlatform.IPhone, false, 0)]
    public void The_achievements_screen_opens_only_on_a_phone_for_a_signed_in_player(RuntimePlatform platform, bool signedIn, int shown)
    {
        var services = new FakeGameServices { Platform = platform, IsSignedIn = signedIn };
        var (f, _) = Start(services);
        using var __ = f;
        GameServiceManager.Instance!.ShowAchievements();
        // Called to show that neither of these opens the achievements screen or posts a score.
        GameServiceManager.Instance.ShowLeaderboard();
        GameServiceManager.Instance.SignIn();
        Assert.Equal(shown, services.AchievementScreens);
        Assert.Empty(services.Posts);
    }

    [Fact]
    public void The_leaderboard_button_is_never_shown()
    {
        using var f = new GameFixture(11, services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        f.Host.RunFrames(2);
        var button = f.Host.Find("/MainUi/Options/Leaderboard")!;
        Assert.False(button.activeSelf);

        // Not after a run and the main screen's return either.
        var hero = RunDriver.BreakThenDie(f, 1);
        Assert.True(f.Host.RunUntil(() => hero.waitAfterDead, 120));
        // The parent is active at this point, so the button is hidden by its own flag and not
        // merely along with its surroundings.
        Assert.True(f.Host.Find("/MainUi/Options")!.activeSelf);
        Assert.False(button.activeSelf);
    }
}
