namespace Quindle.Profile;

/// <summary>
/// The desktop's rewarded video: a card shown in the window (see the scene's video card),
/// reported as watched when it runs to its end and as not watched when it is closed early.
/// Ready by default; never ready when ads are turned off.
/// </summary>
public sealed class CardRewardedVideo : IRewardedVideo
{
    public const string Complete = "incentivized_result_complete";
    public const string Incomplete = "incentivized_result_incomplete";

    private Action<string, string>? listener;

    public CardRewardedVideo(bool available = true)
    {
        Available = available;
    }

    /// <summary>Whether a video can be shown at all (false with ads turned off).</summary>
    public bool Available { get; set; }

    public bool Started { get; private set; }

    public bool IsShowing { get; private set; }

    /// <summary>Raised when the game asks for the video: the card shows itself.</summary>
    public event Action? ShowRequested;

    public void Start(string publisherId, int flags)
    {
        // The identifier is only checked here; it is never printed or stored.
        if (!AdSettings.IsValid(publisherId))
        {
            throw new ArgumentException("The ad publisher identifier must be 32 lowercase hex digits.", nameof(publisherId));
        }

        _ = flags;
        Started = true;
    }

    public void SetRewardedVideoListener(Action<string, string> l) => listener = l;

    public bool IsRewardedVideoAvailable() => Available && !IsShowing;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable())
        {
            return;
        }

        IsShowing = true;
        ShowRequested?.Invoke();
    }

    /// <summary>The card ended: watched to the end or closed early.</summary>
    public void Finish(bool watchedToTheEnd)
    {
        if (!IsShowing)
        {
            return;
        }

        IsShowing = false;
        listener?.Invoke(watchedToTheEnd ? Complete : Incomplete, "");
    }
}
