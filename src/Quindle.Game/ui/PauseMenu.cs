using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.Ui;

/// <summary>
/// Pause during a run: Escape, P or the gamepad's Start, or the window losing focus, stop
/// the scene (no game time passes, see <see cref="Scene.Paused"/>), duck the music and show
/// the overlay with Resume, the two volumes and Quit. Escape, P or Start again resume. On
/// the main screen Escape closes the wardrobe when it is open, and otherwise quits at once. The volumes are the player's settings and apply
/// through the mixer's category levels.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The music's level while paused, against its set volume.</summary>
    public const float Duck = 0.3f;

    public Hero hero = null!;
    public Game game = null!;
    public MainUi mainUi = null!;
    public SceneObject overlay = null!;
    public Button resumeBtn = null!;
    public UiText musicLabel = null!;
    public UiText effectsLabel = null!;
    public Image dim = null!;
    public Image panel = null!;
    public Image[] buttons = [];
    internal Settings? settings;

    /// <summary>Whether a run is under way: from the tap that starts it until the main screen returns.</summary>
    public bool InRun => !hero.waitAfterDead;

    public bool IsPaused => scene.Paused;

    protected override void Awake()
    {
        settings = scene.Services.TryGet<Settings>();
        overlay.SetActive(false);
        ApplyLevels();
    }

    protected override void Update()
    {
        var input = scene.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (InRun)
            {
                Pause(byKey: true);
            }
            else if (mainUi.pimpUi.gameObject.activeSelf)
            {
                // Escape backs out of the open wardrobe; only the bare main screen quits.
                var motion = mainUi.pimpUi.GetComponent<Quindle.Content.PanelMotion>();
                if (motion != null)
                {
                    motion.Close();
                }
                else
                {
                    mainUi.pimpUi.OnCloseBtnPressed();
                }
            }
            else
            {
                scene.RequestQuit();
            }
        }
        else if (InRun && (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.GamepadStart)))
        {
            Pause(byKey: true);
        }
    }

    protected override void PausedUpdate()
    {
        var input = scene.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetKeyDown(Key.GamepadStart))
        {
            Resume();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Leaving the window pauses a run; coming back leaves it paused until the player resumes.
        // A replay being watched is paused by its viewer, and no key of the player reaches it.
        if (paused && InRun && !scene.Paused && scene.Services.TryGet<Quindle.Replays.ReplayPlayback>() == null)
        {
            Pause(byKey: false);
        }
    }

    /// <summary>Stops the run and shows the overlay; a pause by key (or of a player on keys) focuses Resume.</summary>
    public void Pause(bool byKey)
    {
        if (scene.Paused)
        {
            return;
        }

        scene.Paused = true;
        scene.Services.TryGet<RunStats>()?.Paused();
        Recolour();
        overlay.SetActive(true);
        ShowLevels();
        ApplyLevels();
        if (byKey || scene.Ui.Focus.KeysInUse)
        {
            scene.Ui.Focus.Focus(resumeBtn);
        }
    }

    /// <summary>The Resume button: the run goes on from the frame it stopped at.</summary>
    public void Resume()
    {
        if (!scene.Paused)
        {
            return;
        }

        overlay.SetActive(false);
        scene.Paused = false;
        scene.Ui.Focus.Clear();
        ApplyLevels();
    }

    /// <summary>The Quit button: the profile is saved as the program ends.</summary>
    public void Quit()
    {
        GameManager.Instance?.SaveAndSync();
        settings?.Sync();
        scene.RequestQuit();
    }

    public void MusicDown() => ChangeMusic(-Settings.VolumeStep);

    public void MusicUp() => ChangeMusic(Settings.VolumeStep);

    public void EffectsDown() => ChangeEffects(-Settings.VolumeStep);

    public void EffectsUp() => ChangeEffects(Settings.VolumeStep);

    private void ChangeMusic(int by)
    {
        if (settings == null)
        {
            return;
        }

        settings.MusicVolume += by;
        settings.Sync();
        ShowLevels();
        ApplyLevels();
    }

    private void ChangeEffects(int by)
    {
        if (settings == null)
        {
            return;
        }

        settings.EffectsVolume += by;
        settings.Sync();
        ShowLevels();
        ApplyLevels();

        // A click at the new level, so the player hears what they chose.
        scene.Audio.PlayOneShot("Button");
    }

    private void ShowLevels()
    {
        musicLabel.text = "MUSIC " + (settings?.MusicVolume ?? 100) + "%";
        effectsLabel.text = "EFFECTS " + (settings?.EffectsVolume ?? 100) + "%";
    }

    /// <summary>Music and ambience at the music volume (ducked while paused), effects at theirs.</summary>
    internal void ApplyLevels()
    {
        var music = (settings?.MusicVolume ?? 100) / 100f * (scene.Paused ? Duck : 1f);
        var effects = (settings?.EffectsVolume ?? 100) / 100f;
        scene.Audio.SetCategoryLevel("Music", music);
        scene.Audio.SetCategoryLevel("Ambience", music);
        scene.Audio.SetCategoryLevel("Sfx", effects);
    }

    /// <summary>Day: a light veil and the world's panel colour; night: a dark veil.</summary>
    private void Recolour()
    {
        var light = mainUi.IsLight();
        dim.color = light ? new Color(1f, 1f, 1f, 0.55f) : new Color(0.02f, 0.01f, 0.06f, 0.72f);
        panel.color = game.GetTopFloorGradient().Evaluate(1f);
        var shade = game.GetTopFloorGradientTint().Evaluate(0f);
        foreach (var b in buttons)
        {
            b.color = shade;
        }
    }
}
