/*
 * Registers an item for each toggle under Content in the shared collection, then turns the
 * player's choice into the worn item. Awake does the registering, so the panel has to be activated
 * once before the collection is read. OnTogglePressed goes back from the active toggle through its
 * pimpId to the same entry and stores it in OnHero.
 */
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Tavrin;

namespace Quindle.Ui;

/// <summary>The cosmetics panel: fills the item collection at start-up and lets the player choose among owned items.</summary>
public sealed class PimpUi : Component
{
    public PimpDictionary pimpCollection = null!;
    public Game game = null!;
    internal ToggleGroup toggleGroup = null!;
    internal List<PimpToggle> pimpToggles = [];
    internal Image closeBtnImage = null!;

    protected override void Awake()
    {
        closeBtnImage = transform.Find<Image>("CloseBtn")!;
        pimpToggles = [];
        toggleGroup = GetComponentInChildren<ToggleGroup>(includeInactive: true)!;

        var toggles = transform.Find("Content")!.gameObject.GetComponentsInChildren<Toggle>(includeInactive: true);
        for (var i = 0; i < toggles.Length; i++)
        {
            var image = toggles[i].transform.Find<Image>("Pimp")!;
            // The toggle's position sets both numbers: index 1 gives round(2.56 · 13) + 100 = 133
            // floors before spawn, and spawn floor 37.
            var data = new PimpData
            {
                sprite = image.sprite!,
                floorsBeforeSpawn = FloorsBeforeSpawn(i),
                spawnOnFloor = 27 + 10 * i,
                unlocked = false,
            };
            // A name already present keeps its existing entry, unlocked state included, and the
            // new data is dropped.
            pimpCollection.Add(image.sprite!.name, data);
            pimpToggles.Add(toggles[i].GetComponent<PimpToggle>()!);
        }
    }

    /// <summary>15 for the first item, then round(1.6^(i+1) · 13) + 100 · i in single precision.</summary>
    internal static int FloorsBeforeSpawn(int i) =>
        i == 0 ? 15 : Mathf.RoundToInt(StableMath.Pow(1.6f, i + 1) * 13f) + 100 * i;

    protected override void OnEnable()
    {
        GetComponent<Image>()!.color = game.GetTopFloorGradient().Evaluate(1f);
        closeBtnImage.color = game.GetTopFloorGradientTint().Evaluate(0f);
    }

    public void OnPimpShopBtnPressed()
    {
        gameObject.SetActive(true);
        scene.Services.TryGet<RunStats>()?.WardrobeOpened();
    }

    public void OnCloseBtnPressed() => gameObject.SetActive(false);

    /// <summary>An item toggle changed: the toggle that is now on chooses the worn item.</summary>
    public void OnTogglePressed(bool value)
    {
        // The group's state decides, not the value passed in.
        _ = value;
        Toggle? on = null;
        foreach (var t in toggleGroup.ActiveToggles())
        {
            on = t;
            break;
        }

        // With no toggle on, the hero keeps the item already worn.
        if (on == null)
        {
            return;
        }

        var item = pimpCollection.TryGetValue(on.GetComponent<PimpToggle>()!.pimpId);
        if (item != null)
        {
            pimpCollection.OnHero = item;
        }
    }
}
