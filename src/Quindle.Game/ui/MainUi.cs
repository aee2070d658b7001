using System.Collections;
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;
using Tavrin;

namespace Quindle.Ui;

/// <summary>The screen flow: main screen, pre-game, in game, continue offer and game over; the day/night toggle.</summary>
public sealed class MainUi : Component
{
    public Game game = null!;
    public TitleUi title = null!;
    public ScoreUI score = null!;
    public Toggle toggle = null!;
    public Button pimpShopBtn = null!;
    public PimpUi pimpUi = null!;
    public RectTransform options = null!;
    public ContinuePanel continuePanel = null!;
    internal bool started;

    protected override void Awake()
    {
        // Showing the panel runs its creation step, which fills the item collection before anything starts.
        pimpUi.gameObject.SetActive(true);
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        pimpUi.gameObject.SetActive(false);
        toggle.isOn = GameManager.Instance!.LightMode;
        yield return null;
        started = true;
    }

    public void GoToMain()
    {
        title.GoToMain();

        // The toggle's box and tick and the shop button's image, all in the top floor's shade.
        RecolourControls();
        toggle.gameObject.SetActive(true);
        pimpShopBtn.gameObject.SetActive(true);
        options.gameObject.SetActive(true);
    }

    private void RecolourControls()
    {
        var shade = game.GetTopFloorStdShade();
        transform.Find<Image>("Toggle/Background")!.color = shade;
        transform.Find<Image>("Toggle/Background/Checkmark")!.color = shade;
        pimpShopBtn.GetComponent<Image>()!.color = shade;
    }

    public void GoToPreGame()
    {
        title.GoToPreGame();
        score.GoToPreGame();
        toggle.gameObject.SetActive(false);
        pimpShopBtn.gameObject.SetActive(false);
        options.gameObject.SetActive(false);

        // A key press is a tap that no control takes, so it can start a run while the
        // cosmetics panel is open; the panel must not stay over the game.
        pimpUi.gameObject.SetActive(false);
    }

    public void GoToInGame() => score.GoToIngame();

    public void GoToGameOver() => score.GoToGameOver();

    public void ShowContinue() => continuePanel.gameObject.SetActive(true);

    public void HideContinue() => continuePanel.gameObject.SetActive(false);

    public bool IsLight() => toggle.isOn;

    public void LightToggled()
    {
        RecolourControls();
        title.SetColors();
    }

    /// <summary>The light toggle's click, four semitones lower when switching to night; silent in the first frame.</summary>
    public void PlayToggleSfx()
    {
        if (!started)
        {
            return;
        }

        var click = scene.Audio.PlayOneShot("Button");
        if (!toggle.isOn)
        {
            click.pitch = Mathf.SemitonesToPitch(-4f);
        }
    }
}
