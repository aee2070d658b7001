/*
 * Turns the outcome of a rewarded-video offer into one yes-or-no event. Awake settles which
 * instance survives scene loads, then Start starts the video service and registers the listener
 * for its reports. A show request ends in OnRewardVideoDone through the service's later report, or
 * at once when no video is ready. Declined and lapsed offers raise the same event with false.
 */
using Quindle.Engine;

namespace Quindle.Profile;

/// <summary>The singleton around the rewarded-video network: readiness, showing, and one result event.</summary>
public sealed class AdManager : Component
{
    private static readonly SceneStatic<AdManager> InstanceSlot = new();

    public delegate void RewardVideoDoneHandler(bool rewarded);

    public static AdManager? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    public event RewardVideoDoneHandler? OnRewardVideoDone;

    internal readonly Action<string, string> rewardListener;

    public AdManager()
    {
        rewardListener = RewardListener;
    }

    private IRewardedVideo Sdk => scene.Services.Get<IRewardedVideo>();

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            gameObject.DontDestroyOnLoad();
        }
        else if (Instance != this)
        {
            Destroy(gameObject);
        }
    }

    protected override void Start()
    {
        Sdk.Start(AdSettings.PublisherId(), 0);
        Sdk.SetRewardedVideoListener(rewardListener);
    }

    private static void RewardListener(string adState, string adTag)
    {
        _ = adTag;
        // Must equal CardRewardedVideo.Complete exactly; a state that is neither this nor the
        // incomplete one raises no event.
        if (adState == "incentivized_result_complete")
        {
            Instance!.SendRewardVideoDone(true);
        }

        if (adState == "incentivized_result_incomplete")
        {
            Instance!.SendRewardVideoDone(false);
        }
    }

    public bool IsRewardVideoReady() => Sdk.IsRewardedVideoAvailable();

    public void ShowRewardVideo()
    {
        if (IsRewardVideoReady())
        {
            Sdk.ShowRewardedVideo();
        }
        else
        {
            // Answers at once, so a subscriber waiting for the result still gets one when no video
            // can play.
            SendRewardVideoDone(false);
        }
    }

    public void NoRewardVideoPlayed() => SendRewardVideoDone(false);

    private void SendRewardVideoDone(bool rewarded) => OnRewardVideoDone?.Invoke(rewarded);
}
