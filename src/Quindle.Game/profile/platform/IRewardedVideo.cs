namespace Quindle.Profile;

/// <summary>The advertising network's rewarded videos.</summary>
public interface IRewardedVideo
{
    void Start(string publisherId, int flags);

    /// <summary>Receives the display state and the ad's tag of each report, on the main thread.</summary>
    void SetRewardedVideoListener(Action<string, string> listener);

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();
}
