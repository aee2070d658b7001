/*
 * Binds a cosmetic toggle to the shared collection entry whose key is the name of the toggle's own
 * picture. Awake reads that name and the child images, which OnEnable needs to look up the entry
 * and refresh state and tints.
 */
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Tavrin;

namespace Quindle.Ui;

/// <summary>One item's toggle in the cosmetics panel: interactable when owned, on when worn.</summary>
public sealed class PimpToggle : Component
{
    public string pimpId { get; private set; } = "";

    public PimpDictionary PimpCollection = null!;
    public Game game = null!;
    internal PimpData? pimp;
    internal Toggle toggle = null!;
    internal Image hero = null!;
    internal Image pimpImage = null!;
    internal Image disabled = null!;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>()!;
        pimpImage = transform.Find<Image>("Pimp")!;
        pimpId = pimpImage.sprite!.name;
        hero = transform.Find<Image>("Checkmark")!;
        disabled = transform.Find<Image>("Disabled")!;
    }

    protected override void OnEnable()
    {
        // A found entry is kept; after a miss the toggle is disabled and the next enable looks
        // again.
        pimp ??= PimpCollection.TryGetValue(pimpId);
        if (pimp != null)
        {
            toggle.interactable = pimp.unlocked;
            // Compares instances, so with nothing worn the toggle is off.
            toggle.isOn = ReferenceEquals(pimp, PimpCollection.OnHero);
            hero.color = game.GetTopFloorGradient().Evaluate(0.5f);
            var tint = game.GetTopFloorGradientTint().Evaluate(0f);
            pimpImage.color = tint;
            disabled.color = tint;
        }
        else
        {
            toggle.interactable = false;
        }
    }
}
