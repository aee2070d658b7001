using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;

namespace Quindle.Ui;

/// <summary>The title: two words, the sun or the moon by the look, and the explosion when a run begins.</summary>
public sealed class TitleUi : Component
{
    public Game game = null!;
    public UIWave quindleTitle = null!;
    public TitleBreak titleBreak = null!;
    public ParticleEffect sun = null!;
    public ParticleEffect moon = null!;
    public Image moonOverlay = null!;
    public ParticleEffect explode = null!;

    protected override void Awake()
    {
        sun.gameObject.SetActive(false);
        moon.gameObject.SetActive(false);
        moonOverlay.gameObject.SetActive(false);
    }

    public void GoToMain()
    {
        SetColors();
        quindleTitle.gameObject.SetActive(true);
        quindleTitle.StartWithGradient(game.GetTopFloorGradient());
        titleBreak.gameObject.SetActive(true);
        titleBreak.SetAnimationOffset(game.GetMusicTime());
    }

    public void GoToPreGame()
    {
        // The tap that starts a run also meets the hero's entry guard in the same frame, so
        // the pre-game step can come twice; a title that has already broken breaks no more.
        var alreadyBroken = !quindleTitle.gameObject.activeSelf && !titleBreak.gameObject.activeSelf;

        // The copy plays the explosion and removes itself when it has finished; the original
        // stays hidden as the template of the next one, so nothing piles up run after run.
        var burst = alreadyBroken ? null : Instantiate(explode, Vector3.Zero, Quaternion.Identity);
        quindleTitle.gameObject.SetActive(false);
        sun.gameObject.SetActive(false);
        moon.gameObject.SetActive(false);
        moonOverlay.gameObject.SetActive(false);
        titleBreak.gameObject.SetActive(false);
        if (burst != null)
        {
            burst.gameObject.SetActive(true);
            scene.Audio.PlayOneShot("BreakTitle");
        }
    }

    public void SetColors()
    {
        var light = GameManager.Instance!.LightMode;
        if (light)
        {
            sun.startColor = game.GetTopFloorGradientTint().Evaluate(0f);
        }
        else
        {
            moon.startColor = game.GetTopFloorGradient().Evaluate(0f);
            moonOverlay.color = game.GetTopFloorBackground();
        }

        sun.gameObject.SetActive(light);
        moon.gameObject.SetActive(!light);
        moonOverlay.gameObject.SetActive(!light);
        titleBreak.SetColor(BreakColor(light));
        explode.gameObject.SetActive(false);
        explode.startColor = BreakColor(light);
    }

    private Color BreakColor(bool light) => light ? game.GetTopFloorGradient().Evaluate(0.25f) : Color.white;
}
