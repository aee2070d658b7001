/*
 * Checks the rewarded video that is shown as a card, and the choice of the publisher id it is
 * started with. A caller sets a listener, asks for the video and later gets one report when Finish
 * closes the card. While a card is showing no other video is available.
 */
using Quindle.Profile;

namespace Quindle.GameTests.Profile;

public sealed class CardRewardedVideoTests
{
    [Fact]
    public void With_ads_off_a_video_is_never_ready_and_asking_for_one_shows_nothing()
    {
        var video = new CardRewardedVideo(available: false);
        var shown = 0;
        var reports = new List<string>();
        video.ShowRequested += () => shown++;
        video.SetRewardedVideoListener((state, _) => reports.Add(state));

        Assert.False(video.IsRewardedVideoAvailable());
        video.ShowRewardedVideo();
        // Finish without a card on show must not reach the listener, or a reward could be given
        // for a video nobody saw.
        video.Finish(watchedToTheEnd: true);
        Assert.Equal(0, shown);
        Assert.False(video.IsShowing);
        Assert.Empty(reports);
    }

    [Theory]
    [InlineData(true, CardRewardedVideo.Complete)]
    [InlineData(false, CardRewardedVideo.Incomplete)]
    public void A_shown_card_reports_once_how_it_ended_and_is_ready_again_afterwards(bool watched, string report)
    {
        var video = new CardRewardedVideo();
        var reports = new List<string>();
        video.SetRewardedVideoListener((state, _) => reports.Add(state));
        Assert.True(video.IsRewardedVideoAvailable());

        video.ShowRewardedVideo();
        Assert.True(video.IsShowing);
        Assert.False(video.IsRewardedVideoAvailable());
        video.Finish(watched);
        // The second call carries the opposite result, so a repeated or replaced report would show
        // up in the list.
        video.Finish(!watched);

        Assert.Equal([report], reports);
        Assert.True(video.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// A valid id is 32 lower-case hexadecimal digits. The failing rows break one rule each: upper
    /// case, 31 characters, and a final g.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("0123456789abcdef0123456789abcdef", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", true)]
    [InlineData("0123456789abcdef0123456789abcdeg", true)]
    public void The_publisher_id_comes_from_the_setting_when_valid_and_a_wrong_one_is_reported_without_its_value(string? setting, bool usesDefault)
    {
        var errors = new StringWriter();
        var id = AdSettings.PublisherId(name => name == AdSettings.EnvironmentVariable ? setting : null, errors);
        Assert.True(AdSettings.IsValid(id));
        Assert.Equal(usesDefault ? AdSettings.DefaultPublisherId : setting, id);
        // A missing or empty setting falls back to the default silently; only a malformed one is
        // worth an error message.
        var wrong = !string.IsNullOrEmpty(setting) && usesDefault;
        Assert.Equal(wrong, errors.ToString().Length > 0);
        if (wrong)
        {
            Assert.DoesNotContain(setting!, errors.ToString());
        }

        var card = new CardRewardedVideo();
        card.Start(id, 0);
        Assert.True(card.Started);
        Assert.Throws<ArgumentException>(() => new CardRewardedVideo().Start("not-an-id", 0));
    }
}
