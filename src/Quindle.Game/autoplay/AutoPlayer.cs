using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.AutoPlay;

/// <summary>
/// A built-in player for soak tests, benchmarks and an attract mode. It only presses, as a
/// person would (the tap of Space, or a press on a control); it never calls the hero. It
/// taps when the middle of the top floor lies under the hero, and with probability
/// <see cref="MissRate"/> taps at a wrong moment instead; it starts the next run after each
/// game over and answers the continue offer now and then.
/// </summary>
public sealed class AutoPlayer
{
    private const float Margin = 0.12f;
    private const int MaxWaitFrames = 240;

    private readonly GameHost host;
    private readonly Rng random;
    private bool planned;
    private bool planMiss;
    private int waited;
    private int idleFrames;
    private bool answeredOffer;
    private Hero? hero;
    private Game? game;
    private MainUi? ui;
    private int offerFrames;

    public AutoPlayer(GameHost host, float missRate = 0.1f, ulong seed = 1)
    {
        if (!(missRate >= 0f && missRate <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(missRate), missRate, "The miss rate is a probability between 0 and 1.");
        }

        this.host = host;
        MissRate = missRate;
        random = new Rng(seed ^ 0x5EED_A070_0000_0001UL);
    }

    public float MissRate { get; }

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Call before each frame: it decides whether that frame sees a press.</summary>
    public void BeforeStep()
    {
        var scene = host.Scene;

        // Looked up once: the scene's hero, run controller and screen flow live as long as it does.
        if (hero == null || game == null || ui == null)
        {
            hero = scene.FindComponent<Hero>();
            game = scene.FindComponent<Game>();
            ui = scene.FindComponent<MainUi>();
        }

        if (hero == null || game == null || ui == null || game.floorList.Count == 0)
        {
            return;
        }

        if (ui.continuePanel.gameObject.activeSelf)
        {
            // A moment to think, as a person would, well inside the countdown.
            if (++offerFrames > 80)
            {
                AnswerOffer(scene);
            }

            return;
        }

        offerFrames = 0;
        answeredOffer = false;
        if (hero.dead)
        {
            planned = false;
            if (hero.waitAfterDead && ++idleFrames > 45)
            {
                idleFrames = 0;
                Tap();
            }

            return;
        }

        idleFrames = 0;
        if (!Ready(hero))
        {
            return;
        }

        if (!planned)
        {
            planned = true;
            planMiss = random.Value < MissRate;
            waited = 0;
        }

        var top = game.floorList[0];
        var solid = scene.Physics.OverlapPoint(new Vector2(0f, top.transform.position.Y)) != null;
        var wide = MiddleCovers(top, Margin);
        if ((planMiss && solid) || (!planMiss && wide && !solid) || ++waited > MaxWaitFrames)
        {
            planned = false;
            Tap();
        }
    }

    private static bool Ready(Hero hero) =>
        hero.bounced && hero.transform.localScale != Vector3.Zero && hero.GetComponent<Animator>()!.GetInteger("State") == 0;

    /// <summary>The top floor's middle piece spans x = 0 with some room on both sides.</summary>
    private static bool MiddleCovers(Floor top, float margin)
    {
        var mid = top.mid.transform;
        var half = 0.32f * mid.lossyScale.X;
        var x = mid.position.X;
        return x - half + margin <= 0f && x + half - margin >= 0f;
    }

    private void AnswerOffer(Scene scene)
    {
        if (answeredOffer)
        {
            return;
        }

        var card = scene.Find("/MainUi/VideoCard");
        if (card != null && card.activeSelf)
        {
            return;
        }

        answeredOffer = true;
        var watch = random.Value < 0.5f;
        // Through the screen: the heart in the middle asks for the video, the dimmed panel below declines.
        host.TapAt(watch ? new Vector2(scene.Screen.width / 2f, scene.Screen.height / 2f) : new Vector2(scene.Screen.width / 2f, scene.Screen.height - 160f));
    }

    private void Tap()
    {
        Taps++;
        host.Tap();
    }
}
