/*
 * Carries the card from the reward service's request to its answer: Awake subscribes and hides the
 * object, Show resets and reveals it, and Update advances the bar. Running out of time and
 * pressing close both finish in End, which tells the service whether the video was watched.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Profile;

namespace Quindle.Content;

/// <summary>The desktop's rewarded "video": a full-screen card that plays for a few seconds with a progress bar and a close button.</summary>
public sealed class VideoCard : Component
{
    public const float Seconds = 5f;

    public Transform progress = null!;
    public Transform spinner = null!;
    internal float elapsed;
    private CardRewardedVideo? service;

    protected override void Awake()
    {
        // Null when the registered service is of another type or absent; the card then just stays
        // hidden.
        service = scene.Services.TryGet<IRewardedVideo>() as CardRewardedVideo;
        if (service != null)
        {
            service.ShowRequested += Show;
        }

        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (service != null)
        {
            service.ShowRequested -= Show;
        }
    }

    private void Show()
    {
        elapsed = 0f;
        progress.localScale = new Vector3(0.0001f, 1f, 1f);
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        elapsed += scene.Time.unscaledDeltaTime;
        progress.localScale = new Vector3(MathF.Max(0.0001f, MathF.Min(1f, elapsed / Seconds)), 1f, 1f);
        spinner.localAngle -= 240f * scene.Time.unscaledDeltaTime;
        if (elapsed >= Seconds)
        {
            End(true);
        }
    }

    /// <summary>The close button: the video ends unwatched.</summary>
    public void Close() => End(false);

    private void End(bool watched)
    {
        // Hidden before reporting, so a new show request raised during Finish is not undone.
        gameObject.SetActive(false);
        service?.Finish(watched);
    }
}
