/*
 * Posts the player's best score to the platform's game services and, on a signed-in phone, opens
 * the achievements screen. GameManager.ReportScore updates HighScore first and then calls
 * PostHighscore, which skips a best already reported. The post's callback advances that mark,
 * which lives only in memory on the instance that Awake keeps across scene loads.
 */
using Quindle.Engine;

namespace Quindle.Profile;

/// <summary>The link to the platform's game services: posts the best score when the player is signed in.</summary>
public sealed class GameServiceManager : Component
{
    private static readonly SceneStatic<GameServiceManager> InstanceSlot = new();

    public const string leaderboard_high_score = "";

    public enum GameServiceLoginStatus
    {
        NeverTried = 0,
        Failed = 1,
        Success = 2,
    }

    public delegate void DoAfterSuccessfullLogin();

    public static GameServiceManager? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>
    /// Starts at 0, so a best of 0 is not posted.
    /// </summary>
    internal int lastHighScoreReported;
    internal bool hasTriedLoginThisSession;

    private IGameServices Services => scene.Services.Get<IGameServices>();

    // The post's callback, made once.
    private Action<bool>? onScoreReported;

    protected override void Awake()
    {
        hasTriedLoginThisSession = false;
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

    public void PostHighscore()
    {
        var services = Services;
        // Leaving here does not move the reported mark, so a later call can still post the same
        // best once signed in.
        if (!services.IsSignedIn)
        {
            return;
        }

        var best = GameManager.Instance!.HighScore;
        // With 40 already reported, a best of 40 stops here and 41 is posted.
        if (best <= lastHighScoreReported)
        {
            return;
        }

        // LocalGameServices runs the callback before this call returns, also when writing its file
        // fails with an I/O error.
        services.ReportScore(best, leaderboard_high_score, onScoreReported ??= OnScoreReported);
    }

    private void OnScoreReported(bool success)
    {
        // A failed post counts as reported too: the same best is not tried again in this process.
        _ = success;
        lastHighScoreReported = GameManager.Instance!.HighScore;
    }

    public void ShowAchievements()
    {
        var services = Services;
        // On the desktop, LocalGameServices reports another platform, so the request ends here
        // without reaching the service's achievements screen.
        if (services.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhone))
        {
            return;
        }

        if (services.IsSignedIn)
        {
            services.ShowAchievements();
            return;
        }

        SignInByForce(ShowAchievements);
    }

    public void ShowLeaderboard()
    {
    }

    public bool IsSignedIn() => false;

    public void SignIn() => SignIn(true, null);

    private void SignIn(bool respectGpgsLoginStatus, DoAfterSuccessfullLogin? afterLogin)
    {
        _ = respectGpgsLoginStatus;
        _ = afterLogin;
        if (Services.Platform == RuntimePlatform.Android)
        {
            return;
        }
    }

    private void SignInByForce(DoAfterSuccessfullLogin afterLogin)
    {
        _ = afterLogin;
        if (Services.Platform == RuntimePlatform.Android)
        {
            return;
        }
    }
}
