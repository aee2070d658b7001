/*
 * Assembles the main screen's node tree in code and wires its components to each other and to the
 * Game. Build makes the root canvas, fills it from back to front with the help of four private
 * methods, and collects what callers need in a Parts object that is passed along and filled on the
 * way. Sibling order is drawing order, so the title comes first and the video card last.
 * Components are created before the listeners that call them, and MainUi is added at the end, when
 * the pieces it refers to exist.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;
using static Quindle.Content.UiNodes;

namespace Quindle.Content;

/// <summary>Builds "/MainUi": score, best, fever meter, title, the main screen's controls, the continue offer, the cosmetics panel and the video card.</summary>
public static class MainUiBuilder
{
    private static readonly Color Ink = new(0.08f, 0.06f, 0.16f, 1f);

    /// <summary>
    /// The fields start as null and are filled while Build runs, some by BuildTitle and
    /// BuildContinue. All are set by the time Build returns, but a helper may read only what an
    /// earlier step has stored.
    /// </summary>
    public sealed class Parts
    {
        public MainUi mainUi = null!;
        public ScoreUI score = null!;
        public FeverMeter feverMeter = null!;
        public TitleUi title = null!;
        public Toggle light = null!;
        public SoundToggle sound = null!;
        public PimpUi pimpUi = null!;
        public ContinueBtn continueBtn = null!;
        public ContinuePanel continuePanel = null!;
    }

    public static Parts Build(Scene scene, Game game, PimpDictionary items, ParticleEffect sun, ParticleEffect moon, ParticleEffect explode)
    {
        var p = new Parts();
        var root = scene.CreateObject("MainUi");
        root.AddComponent<Canvas>();
        var rt = root.AddComponent<RectTransform>();
        // Anchors in opposite corners with a zero sizeDelta stretch the root over the whole area
        // it is given, so children can anchor to the screen's edges.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var t = root.transform;

        // Runs first so the title lies beneath everything else, and because StartupBest further
        // down reads p.title.
        BuildTitle(scene, t, game, p, sun, moon, explode);

        // Score and best, at the top.
        var score = Text(scene, "Score", t, Top, new Vector2(0f, -178f), new Vector2(900f, 200f), "0", 150f, Color.white);
        var best = Text(scene, "Best", t, Top, new Vector2(0f, -292f), new Vector2(600f, 80f), "", 58f, Color.white);
        p.score = score.gameObject.AddComponent<ScoreUI>();
        p.score.best = best;

        // Before the first run the display shows the best score: smaller, under a caption.
        var caption = Text(scene, "BestCaption", t, Top, new Vector2(0f, -112f), new Vector2(600f, 60f), "BEST", 40f, Color.white);
        caption.enabled = false;

        // The fever meter: a thin bar above the score.
        var meter = Node(scene, "FeverMeter", t, Top, new Vector2(0f, -58f), new Vector2(620f, 26f));
        Image(scene, "Frame", meter.transform, Centre, Vector2.Zero, new Vector2(620f, 26f), UiArt.Track, new Color(1f, 1f, 1f, 0.3f)).raycastTarget = false;
        // Anchor and pivot both sit at the middle of the left edge, so the bar's left end stays on
        // the frame's left end when its width is scaled and only the right end moves.
        var fill = Image(scene, "Fill", meter.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(620f, 26f), UiArt.Bar, Color.white);
        fill.rectTransform!.pivot = new Vector2(0f, 0.5f);
        fill.raycastTarget = false;
        meter.gameObject.AddComponent<Animator>().controller = Clips.FeverMeter;
        p.feverMeter = meter.gameObject.AddComponent<FeverMeter>();

        // The day/night switch, bottom left.
        var toggleRt = Node(scene, "Toggle", t, BottomLeft, new Vector2(170f, 150f), new Vector2(230f, 116f));
        var light = toggleRt.gameObject.AddComponent<Toggle>();
        var background = Image(scene, "Background", toggleRt.transform, Centre, Vector2.Zero, new Vector2(230f, 116f), UiArt.Pill, Color.white);
        background.color = Color.white;
        var moonIcon = Image(scene, "Moon", background.transform, Centre, new Vector2(-55f, 0f), new Vector2(78f, 78f), UiArt.Moon, new Color(1f, 1f, 1f, 0.9f));
        moonIcon.raycastTarget = false;
        var knob = Image(scene, "Checkmark", background.transform, Centre, new Vector2(55f, 0f), new Vector2(96f, 96f), UiArt.SunKnob, Color.white);
        knob.raycastTarget = false;
        light.graphic = knob;
        p.light = light;

        // The options group: the sound switch (and the leaderboard button, which hides itself).
        var options = Node(scene, "Options", t, Bottom, new Vector2(0f, 150f), new Vector2(400f, 130f));
        var soundRt = Node(scene, "Sound", options.transform, Centre, Vector2.Zero, new Vector2(120f, 120f));
        var soundToggle = soundRt.gameObject.AddComponent<Toggle>();
        Image(scene, "Background", soundRt.transform, Centre, Vector2.Zero, new Vector2(120f, 120f), UiArt.Disc, new Color(1f, 1f, 1f, 0.92f));
        var on = Image(scene, "Checkmark", soundRt.transform, Centre, Vector2.Zero, new Vector2(80f, 80f), UiArt.SpeakerOn, Ink);
        on.raycastTarget = false;
        var off = Image(scene, "Off", soundRt.transform, Centre, Vector2.Zero, new Vector2(80f, 80f), UiArt.SpeakerOff, Ink);
        off.raycastTarget = false;
        // The two speaker pictures lie on the same spot: the toggle gets one as its graphic, and
        // ToggleLook gets the other for the off state.
        soundToggle.graphic = on;
        // The switch starts on. It is set without raising onValueChanged, so building the screen
        // does not pass for a press by the player.
        soundToggle.SetIsOnWithoutNotify(true);
        var look = soundRt.gameObject.AddComponent<ToggleLook>();
        look.toggle = soundToggle;
        look.whenOff = off;
        p.sound = soundRt.gameObject.AddComponent<SoundToggle>();
        soundToggle.onValueChanged.AddListener(p.sound.OnToggle);
        // At 140 to the right, the 110 wide disc begins at 85, which leaves 25 pixels beside the
        // sound switch that ends at 60.
        var board = Node(scene, "Leaderboard", options.transform, Centre, new Vector2(140f, 0f), new Vector2(110f, 110f));
        board.gameObject.AddComponent<Image>().sprite = UiArt.Disc;
        board.gameObject.AddComponent<Button>();
        board.gameObject.AddComponent<LeaderboardBtn>();

        // The cosmetics button, bottom right.
        var shopRt = Node(scene, "PimpShop", t, BottomRight, new Vector2(-170f, 150f), new Vector2(124f, 124f));
        shopRt.gameObject.AddComponent<Image>().sprite = UiArt.Disc;
        var shop = shopRt.gameObject.AddComponent<Button>();
        Image(scene, "Icon", shopRt.transform, Centre, Vector2.Zero, new Vector2(86f, 86f), UiArt.Shirt, Color.white).raycastTarget = false;

        // These three calls also set the layering: the continue offer, the cosmetics panel over
        // it, and the video card over both. The cosmetics button can be wired only after
        // BuildCosmetics has returned the PimpUi it opens.
        var continuePanel = BuildContinue(scene, t, game, p);
        p.pimpUi = BuildCosmetics(scene, t, game, items);
        shop.onClick.AddListener(p.pimpUi.OnPimpShopBtnPressed);
        BuildVideoCard(scene, t);

        var startupBest = root.AddComponent<StartupBest>();
        startupBest.score = p.score;
        // This is the node of the first title word alone, not the whole title, so the second word
        // is not covered by this reference.
        startupBest.title = p.title.quindleTitle.gameObject;
        startupBest.caption = caption;
        startupBest.best = best;

        var mainUi = root.AddComponent<MainUi>();
        mainUi.game = game;
        mainUi.title = p.title;
        mainUi.score = p.score;
        mainUi.toggle = light;
        mainUi.pimpShopBtn = shop;
        mainUi.pimpUi = p.pimpUi;
        mainUi.options = options;
        mainUi.continuePanel = continuePanel;
        // Both listeners run on a change of the switch. The second drops the new value, because
        // the same sound call serves either direction.
        light.onValueChanged.AddListener(game.OnLightToggle);
        light.onValueChanged.AddListener(_ => mainUi.PlayToggleSfx());
        p.mainUi = mainUi;
        return p;
    }

    /// <summary>
    /// Builds the two title words and stores the finished TitleUi in p.title. Tiles and overlay
    /// take no raycasts, so as decoration they do not catch taps meant for what lies behind them.
    /// </summary>
    private static void BuildTitle(Scene scene, Transform parent, Game game, Parts p, ParticleEffect sun, ParticleEffect moon, ParticleEffect explode)
    {
        var title = Fill(scene, "Title", parent);
        var overlay = Image(scene, "MoonOverlay", title.transform, TopRight, new Vector2(-118f, -300f), new Vector2(150f, 150f), UiArt.Disc, Color.black);
        overlay.raycastTarget = false;

        const string First = "QUINDLE";
        var word = Node(scene, "Quindle", title.transform, Top, new Vector2(0f, -470f), new Vector2(1000f, 150f));
        for (var i = 0; i < First.Length; i++)
        {
            // Centres the row on its parent: with seven letters the middle one, i = 3, lands at 0
            // and the outer ones at -414 and 414. A step of 138 leaves 12 pixels between the 126
            // wide tiles. Dividing by 2f keeps the half step that a word with an even number of
            // letters needs.
            var x = (i - (First.Length - 1) / 2f) * 138f;
            var letter = Node(scene, First[i].ToString(), word.transform, Centre, new Vector2(x, 0f), new Vector2(126f, 126f));
            letter.gameObject.AddComponent<Image>().sprite = UiArt.Tile;
            letter.gameObject.GetComponent<Image>()!.raycastTarget = false;
            Text(scene, "Glyph", letter.transform, Centre, new Vector2(0f, 4f), new Vector2(126f, 126f), First[i].ToString(), 92f, Color.white);
            letter.gameObject.AddComponent<Animator>().controller = Clips.TitleLetter;
        }

        // The wave sits on the word's node, while each letter has an Animator of its own.
        var wave = word.gameObject.AddComponent<UIWave>();
        wave.offset = -0.09f;

        const string Second = "BREAK";
        var second = Node(scene, "Break", title.transform, Top, new Vector2(0f, -650f), new Vector2(800f, 160f));
        for (var i = 0; i < Second.Length; i++)
        {
            // The same centring for five letters: -300, -150, 0, 150, 300, with 10 pixels between
            // the 140 wide tiles.
            var x = (i - (Second.Length - 1) / 2f) * 150f;
            var tile = Image(scene, Second[i].ToString(), second.transform, Centre, new Vector2(x, 0f), new Vector2(140f, 140f), UiArt.CrackedTile, Color.white);
            tile.raycastTarget = false;
            Text(scene, "Glyph", tile.transform, Centre, new Vector2(0f, 4f), new Vector2(140f, 140f), Second[i].ToString(), 104f, Ink);
        }

        // Here one Animator on the word's node serves all its tiles, unlike the first word with
        // one per letter.
        second.gameObject.AddComponent<Animator>().controller = Clips.TitleBreak;
        var titleBreak = second.gameObject.AddComponent<TitleBreak>();

        var ui = title.gameObject.AddComponent<TitleUi>();
        ui.game = game;
        ui.quindleTitle = wave;
        ui.titleBreak = titleBreak;
        ui.sun = sun;
        ui.moon = moon;
        ui.moonOverlay = overlay;
        ui.explode = explode;
        p.title = ui;
    }

    /// <summary>
    /// Builds the continue offer: a screen-wide dimmed button with the round heart button on top. A
    /// tap on the heart goes to ContinueBtn.OnTap, a tap elsewhere to ContinuePanel.OnTap. Fills
    /// p.continueBtn and p.continuePanel as well as returning the panel.
    /// </summary>
    private static ContinuePanel BuildContinue(Scene scene, Transform parent, Game game, Parts p)
    {
        var panelRt = Fill(scene, "ContinuePanel", parent);
        // The alpha comes from ContinueDim's own constant, so the starting colour and that
        // component cannot drift apart.
        panelRt.gameObject.AddComponent<Image>().color = new Color(0.02f, 0.01f, 0.06f, ContinueDim.Opacity);
        panelRt.gameObject.AddComponent<ContinueDim>().game = game;
        var panelButton = panelRt.gameObject.AddComponent<Button>();
        var panel = panelRt.gameObject.AddComponent<ContinuePanel>();
        panelButton.onClick.AddListener(panel.OnTap);

        Text(scene, "Question", panelRt.transform, Centre, new Vector2(0f, 390f), new Vector2(900f, 120f), "CONTINUE?", 96f, Color.white);
        Text(scene, "Hint", panelRt.transform, Centre, new Vector2(0f, -330f), new Vector2(900f, 80f), "tap the heart to watch a video", 44f, new Color(1f, 1f, 1f, 0.75f));

        var btnRt = Node(scene, "ContinueBtn", panelRt.transform, Centre, Vector2.Zero, new Vector2(440f, 440f));
        var btnButton = btnRt.gameObject.AddComponent<Button>();
        // Each half gets a pivot node on the disc's vertical centre line, so it can turn about the
        // middle of the pie. Left: centre at -110, width 220, pivot on its right edge, which is x
        // = 0. Right: flip -1 puts the centre at 110 and the pivot on the left edge, again x = 0,
        // and mirrors the same half-disc picture through a negative x scale.
        foreach (var (side, pivotX, flip) in (ReadOnlySpan<(string, float, float)>)[("Left", 1f, 1f), ("Right", 0f, -1f)])
        {
            var half = Node(scene, side, btnRt.transform, Centre, new Vector2(-110f * flip, 0f), new Vector2(220f, 440f));
            var pivot = Node(scene, "Pivot" + side, half.transform, new Vector2(pivotX, 0.5f), Vector2.Zero, new Vector2(220f, 440f));
            pivot.pivot = new Vector2(pivotX, 0.5f);
            var img = Image(scene, "Image", pivot.transform, Centre, Vector2.Zero, new Vector2(220f, 440f), UiArt.HalfDisc, Color.white);
            img.transform.localScale = new Vector3(flip, 1f, 1f);
        }

        // A white rim parts the heart from the pie behind it; the countdown's digit sits on the heart.
        var rim = Image(scene, "HeartRim", btnRt.transform, Centre, new Vector2(0f, 6f), new Vector2(262f, 262f), UiArt.Heart, Color.white);
        rim.raycastTarget = false;
        var heart = Image(scene, "Heart", btnRt.transform, Centre, new Vector2(0f, 6f), new Vector2(230f, 230f), UiArt.Heart, Color.white);
        heart.raycastTarget = false;
        // The digit is a child of the heart, so it follows any movement or scaling of it.
        var count = Text(scene, "Count", heart.transform, Centre, new Vector2(0f, 14f), new Vector2(200f, 110f), "4", 96f, Color.white);
        count.outlineColor = new Color(0f, 0f, 0f, 0.3f);
        btnRt.gameObject.AddComponent<Animator>().controller = Clips.Countdown;
        var btn = btnRt.gameObject.AddComponent<ContinueBtn>();
        btn.game = game;
        btnButton.onClick.AddListener(btn.OnTap);
        p.continueBtn = btn;
        p.continuePanel = panel;
        // Hidden as the last step, once its components are added and wired.
        panelRt.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the cosmetics panel, hidden, and returns its PimpUi. The screen-wide blocker is the
    /// first child, so the close button and the item cells made after it lie on top and still get
    /// their presses.
    /// </summary>
    private static PimpUi BuildCosmetics(Scene scene, Transform parent, Game game, PimpDictionary items)
    {
        var panelRt = Node(scene, "PimpUi", parent, Centre, new Vector2(0f, 10f), new Vector2(940f, 1480f));
        panelRt.gameObject.AddComponent<Image>().sprite = UiArt.TallPanel;

        // An invisible screen-wide catcher: while the panel is open a tap beside it must not start a run.
        Image(scene, "Blocker", panelRt.transform, Centre, Vector2.Zero, new Vector2(4000f, 4000f), null, Color.clear);
        // One group shared by all item cells, so choosing an item releases the one chosen before.
        var group = panelRt.gameObject.AddComponent<ToggleGroup>();
        Text(scene, "Heading", panelRt.transform, Top, new Vector2(0f, -84f), new Vector2(800f, 100f), "WARDROBE", 74f, Color.white);
        var closeRt = Node(scene, "CloseBtn", panelRt.transform, TopRight, new Vector2(-80f, -80f), new Vector2(100f, 100f));
        closeRt.gameObject.AddComponent<Image>().sprite = UiArt.Close;
        var close = closeRt.gameObject.AddComponent<Button>();

        // The hero on a little stage, wearing what is chosen below.
        var stage = Image(scene, "Stage", panelRt.transform, Top, new Vector2(0f, -338f), new Vector2(300f, 84f), UiArt.Stage, new Color(0f, 0f, 0f, 0.22f));
        stage.raycastTarget = false;
        var previewRt = Node(scene, "Preview", panelRt.transform, Top, new Vector2(0f, -236f), new Vector2(200f, 225f));
        // Layers share one size and position, so pictures drawn in the same frame line up. They
        // are stacked in call order: body, eyes, then the item, which starts without a picture.
        Image PreviewLayer(string name, Sprite? sprite)
        {
            var img = Image(scene, name, previewRt.transform, Centre, Vector2.Zero, new Vector2(200f, 225f), sprite, Color.white);
            img.raycastTarget = false;
            return img;
        }

        var preview = previewRt.gameObject.AddComponent<HeroPreview>();
        preview.body = PreviewLayer("Body", HeroArt.Body);
        preview.eyes = PreviewLayer("Eyes", HeroArt.Eyes);
        preview.item = PreviewLayer("Item", null);
        preview.items = items;
        preview.game = game;

        var content = Node(scene, "Content", panelRt.transform, Centre, new Vector2(0f, -92f), new Vector2(840f, 1000f));
        var pimpUi = panelRt.gameObject.AddComponent<PimpUi>();
        pimpUi.pimpCollection = items;
        pimpUi.game = game;
        var motion = panelRt.gameObject.AddComponent<PanelMotion>();
        motion.sheet = panelRt.transform;
        // The close button calls PanelMotion.Close rather than PimpUi directly; PanelMotion holds
        // PimpUi's handler as its close delegate. PimpUi therefore has to be created first.
        motion.close = pimpUi.OnCloseBtnPressed;
        close.onClick.AddListener(motion.Close);

        const int Columns = 3;
        const float Cell = 206f;
        for (var i = 0; i < ItemArt.All.Count; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            // The number of cells in this row, so that a short last row is centred too. With 8
            // items, row 2 has min(3, 8 - 6) = 2 cells at x = -120 and 120, while a full row has
            // them at -240, 0 and 240.
            var count = Math.Min(Columns, ItemArt.All.Count - row * Columns);
            var x = (col - (count - 1) / 2f) * 240f;
            // Rows lie at 330, 96, -138 and -372. With cells 206 high the fourth ends at -475,
            // still inside the content's half height of 500; a fifth row, from a thirteenth item
            // on, would fall outside it.
            var y = 330f - row * 234f;
            var cell = Node(scene, "Item" + i, content.transform, Centre, new Vector2(x, y), new Vector2(Cell, Cell));
            // The cell's faint tile is the one image here that keeps taking raycasts. Picture,
            // mark and padlock let them through, so a press anywhere on the cell reaches its
            // toggle.
            cell.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.16f);
            cell.gameObject.GetComponent<Image>()!.sprite = UiArt.Tile;
            var toggle = cell.gameObject.AddComponent<Toggle>();

            // Each picture is drawn in the hero's frame; here its shapes are centred and fill the tile's upper part.
            var (size, offset) = ItemArt.FitPicture(ItemArt.All[i], 122f, 520f);
            // The offset from FitPicture is added to a lift of 14 pixels, which makes room for the
            // padlock below.
            var picture = Image(scene, "Pimp", cell.transform, Centre, new Vector2(0f, 14f) + offset, size, ItemArt.All[i], Color.white);
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            // The mark is 220 wide against the cell's 206, so it stands out 7 pixels on each side.
            var mark = Image(scene, "Checkmark", cell.transform, Centre, Vector2.Zero, new Vector2(Cell + 14f, Cell + 14f), UiArt.Selected, Color.white);
            mark.raycastTarget = false;

            // The padlock sits below the picture, on a dark badge of its own.
            var locked = Image(scene, "Disabled", cell.transform, Centre, new Vector2(0f, -76f), new Vector2(48f, 48f), UiArt.LockBadge, Color.white);
            locked.raycastTarget = false;
            toggle.graphic = mark;
            toggle.group = group;
            // The same component as on the sound switch, here given a picture for the locked state
            // and none for off.
            var look = cell.gameObject.AddComponent<ToggleLook>();
            look.toggle = toggle;
            look.whenLocked = locked;
            // PimpToggle is given no index. Here i shows only in the cell's name, its order among
            // the siblings and its picture, so keep these in step with ItemArt.All.
            var pt = cell.gameObject.AddComponent<PimpToggle>();
            pt.PimpCollection = items;
            pt.game = game;
            // All cells report to the same handler on PimpUi.
            toggle.onValueChanged.AddListener(pimpUi.OnTogglePressed);
        }

        var hint = Text(scene, "NextItem", panelRt.transform, Centre, new Vector2(0f, -668f), new Vector2(860f, 70f), "", 42f, new Color(1f, 1f, 1f, 0.9f));
        hint.gameObject.AddComponent<WardrobeHint>().items = items;

        // Allows the group to have no toggle on, so the player can go without an item.
        group.allowSwitchOff = true;
        // Hidden only after the cells and their listeners are complete.
        panelRt.gameObject.SetActive(false);
        return pimpUi;
    }

    /// <summary>
    /// Builds the video screen on an opaque background that covers everything made before it.
    /// Unlike the two panels, the card is left active here.
    /// </summary>
    private static void BuildVideoCard(Scene scene, Transform parent)
    {
        var card = Fill(scene, "VideoCard", parent);
        card.gameObject.AddComponent<Image>().color = new Color(0.05f, 0.04f, 0.1f, 1f);
        Text(scene, "Title", card.transform, Centre, new Vector2(0f, 420f), new Vector2(1000f, 120f), "REWARDED VIDEO", 80f, Color.white);
        Text(scene, "Hint", card.transform, Centre, new Vector2(0f, 320f), new Vector2(1000f, 80f), "watch to the end to keep going", 44f, new Color(1f, 1f, 1f, 0.7f));
        var spinner = Image(scene, "Spinner", card.transform, Centre, new Vector2(0f, 40f), new Vector2(260f, 260f), UiArt.Selected, new Color(1f, 0.78f, 0.25f, 1f));
        spinner.raycastTarget = false;
        // The hero shares the spinner's centre but is its sibling, not its child, so turning the
        // spinner leaves the hero upright.
        Image(scene, "Hero", card.transform, Centre, new Vector2(0f, 40f), new Vector2(170f, 190f), HeroArt.Body, Color.white).raycastTarget = false;
        var bar = Node(scene, "Progress", card.transform, Centre, new Vector2(0f, -240f), new Vector2(760f, 34f));
        Image(scene, "Frame", bar.transform, Centre, Vector2.Zero, new Vector2(760f, 34f), UiArt.Bar, new Color(1f, 1f, 1f, 0.2f)).raycastTarget = false;
        var fill = Image(scene, "Fill", bar.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(760f, 34f), UiArt.Bar, new Color(1f, 0.78f, 0.25f, 1f));
        // As with the fever meter, the left pivot lets VideoCard scale the bar from its left end.
        fill.rectTransform!.pivot = new Vector2(0f, 0.5f);
        fill.raycastTarget = false;
        var closeRt = Node(scene, "Close", card.transform, TopRight, new Vector2(-90f, -90f), new Vector2(110f, 110f));
        closeRt.gameObject.AddComponent<Image>().sprite = UiArt.Close;
        var close = closeRt.gameObject.AddComponent<Button>();
        // Added after the bar and spinner, whose transforms it needs, and before the close
        // button's listener, which calls it.
        var video = card.gameObject.AddComponent<VideoCard>();
        video.progress = fill.transform;
        video.spinner = spinner.transform;
        close.onClick.AddListener(video.Close);
    }
}
