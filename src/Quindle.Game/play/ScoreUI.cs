using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Tweening;
using Quindle.Engine.UI;
using Quindle.Profile;

namespace Quindle.Play;

/// <summary>The score display at "/MainUi/Score": the run's score, the best between asterisks, or the new-best pulse.</summary>
public sealed class ScoreUI : Component
{
    public bool Ingame { get; set; }

    public int score;
    internal UiText display = null!;
    internal float newBest = -1f;
    internal TweenHandle colorTween;
    internal TweenHandle sizeTween;

    // The best score's text, kept while the best stays the same.
    private int bestShown = -1;
    private string bestText = "";
    public Gradient newBestGradient = new();
    public UiText best = null!;
    internal RectTransform rt = null!;
    internal Vector2 stdAnchoredPosition;

    // The new best's shimmer callbacks, made once.
    private Action<float> setNewBest = null!;
    private Action onNewBestUpdate = null!;

    protected override void Awake()
    {
        setNewBest = v => newBest = v;
        onNewBestUpdate = colorupdate;
        Ingame = false;
        display = GetComponent<UiText>()!;
        display.text = IntText.Of(GameManager.Instance!.HighScore);
        rt = GetComponent<RectTransform>()!;
        stdAnchoredPosition = rt.anchoredPosition;
    }

    protected override void Start()
    {
        var b = GameManager.Instance!.HighScore;

        // The profile has loaded by now; show the stored best rather than the value read at creation.
        if (!Ingame)
        {
            display.text = IntText.Of(b);
        }

        best.gameObject.SetActive(b > 0);
        best.text = BestText(b);
    }

    protected override void Update()
    {
        if (Ingame)
        {
            display.text = IntText.Of(score);
        }
    }

    public void GoToIngame()
    {
        score = 0;
        Ingame = true;
        best.gameObject.SetActive(false);
        rt.anchoredPosition = stdAnchoredPosition;
    }

    public void GoToPreGame()
    {
        score = 0;
        display.text = "0";
        best.gameObject.SetActive(false);

        // A new best of the run just over is shown at the next game over: its text is made now,
        // while the new run's tower is built, rather than in that frame.
        BestText(GameManager.Instance!.HighScore);
        colorTween.Kill();
        if (sizeTween.IsSet)
        {
            sizeTween.Kill();
            transform.localScale = Vector3.One;
        }
    }

    public void GoToGameOver()
    {
        var before = GameManager.Instance!.HighScore;
        GameManager.Instance.ReportScore(score);
        scene.Services.TryGet<RunStats>()?.RunFinished(score, scene.Time.frameCount);
        var now = GameManager.Instance.HighScore;
        if (now > before)
        {
            newBest = 0f;
            colorTween = scene.Tweens.FromTo(0f, 1f, 0.2f, setNewBest)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo)
                .OnUpdate(onNewBestUpdate)
                .SetTarget(gameObject)
                .SetRecyclable();
            sizeTween = transform.TweenLocalScale(1.2f, 0.2f)
                .SetEase(Ease.InOutCubic)
                .SetLoops(-1, LoopType.Yoyo)
                .SetRecyclable();
        }
        else if (now >= 1)
        {
            best.gameObject.SetActive(true);
            best.text = BestText(now);
        }
    }

    /// <summary>The best score between asterisks, made once per best.</summary>
    private string BestText(int b)
    {
        if (bestShown != b)
        {
            bestShown = b;
            bestText = "*" + IntText.Of(b) + "*";
        }

        return bestText;
    }

    internal void colorupdate()
    {
        display.color = newBestGradient.Evaluate(newBest);
    }

    public void SetColor(Color color)
    {
        display.color = color;
        best.color = color;
    }
}
