using System.Numerics;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;
using Quindle.GameTests.Play;
using Quindle.GameTests.Profile;
using Quindle.Play;

namespace Quindle.GameTests.Content;

/// <summary>
/// Where the words of a run land in the default portrait view: floor labels inside it,
/// chain counts and fever labels clear of the score and the fever meter. Text is measured
/// by its line box; widths by a bound on the bold sans we draw with (its capitals and
/// digits advance at most 0.75 of the line height; DejaVu Sans Bold, the usual one,
/// averages 0.65 over "AVERAGE").
/// </summary>
public sealed class LayoutTests
{
    private const float AdvanceBound = 0.75f;

    /// <summary>World units per canvas pixel: the camera shows 10 units over the 1920-pixel-high canvas.</summary>
    private const float UnitsPerCanvasPixel = 10f / ScreenInfo.ReferenceHeight;

    private readonly record struct Box(float Left, float Right, float Bottom, float Top)
    {
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

        public override string ToString() => $"x {Left:0.00}..{Right:0.00}, y {Bottom:0.00}..{Top:0.00}";
    }

    private static Box TextBox(TextLabel label)
    {
        var scale = label.transform.lossyScale;
        var height = label.fontSize * scale.Y;
        var width = label.text.Length * AdvanceBound * label.fontSize * scale.X;
        var p = label.transform.position;
        var left = label.alignment switch
        {
            TextAlign.Right => p.X - width,
            TextAlign.Left => p.X,
            _ => p.X - width / 2f,
        };
        return new Box(left, left + width, p.Y - height / 2f, p.Y + height / 2f);
    }

    /// <summary>The portrait view in the world, as the main camera shows it at 1080 × 1920 canvas pixels.</summary>
    private static Box View(Scene scene)
    {
        var cam = scene.Find("/Camera/View/Main")!.GetComponent<Camera>()!;
        var c = cam.transform.position;
        var half = cam.viewHeight / 2f;
        var halfWidth = half * ScreenInfo.ReferenceWidth / ScreenInfo.ReferenceHeight;
        return new Box(c.X - halfWidth, c.X + halfWidth, c.Y - half, c.Y + half);
    }

    /// <summary>A top-anchored interface rectangle (its anchored position and size in canvas pixels) in the world, this frame.</summary>
    private static Box ScreenBox(Scene scene, string path, float height)
    {
        var rt = scene.Find(path)!.GetComponent<RectTransform>()!;
        var view = View(scene);
        var centreY = view.Top + rt.anchoredPosition.Y * UnitsPerCanvasPixel;
        var centreX = (view.Left + view.Right) / 2f + rt.anchoredPosition.X * UnitsPerCanvasPixel;
        var halfW = rt.sizeDelta.X / 2f * UnitsPerCanvasPixel;
        var halfH = height / 2f * UnitsPerCanvasPixel;
        return new Box(centreX - halfW, centreX + halfW, centreY - halfH, centreY + halfH);
    }

    /// <summary>The score's digits: the line box of its font size, as wide as its rectangle.</summary>
    private static Box ScoreBox(Scene scene) =>
        ScreenBox(scene, "/MainUi/Score", scene.Find("/MainUi/Score")!.GetComponent<UiText>()!.fontSize);

    private static Box MeterBox(Scene scene) =>
        ScreenBox(scene, "/MainUi/FeverMeter", scene.Find("/MainUi/FeverMeter")!.GetComponent<RectTransform>()!.sizeDelta.Y);

    public static TheoryData<string> LabelWords() => new() { "BEST", "AVERAGE" };

    [Theory]
    [MemberData(nameof(LabelWords))]
    public void A_floor_label_sits_on_the_left_piece_s_inner_end_inside_the_view_for_every_starting_width(string word)
    {
        // A profile whose best is 9 and whose average is 7 marks floors 8 and 6.
        using var dir = new TempFolder();
        dir.Seed(f =>
        {
            f.Save("highscore", 9);
            f.Save("average", 7f);
            f.Save("gamesplayed", 3);
        });
        using var rig = new PlayRig(dataDirectory: dir.Path);
        var floor = rig.Floors.Find(f => f.text != null && f.text.GetComponentInChildren<TextLabel>()!.text == word);
        Assert.NotNull(floor);
        var label = floor!.text!.GetComponentInChildren<TextLabel>()!;
        rig.Hold(floor, open: true);
        var view = View(rig.Scene);

        // Every width a floor starts with (1.5 to 3; 2 on the portal and milestone floors).
        for (var width = 1.5f; width <= 3.001f; width += 0.05f)
        {
            floor.Resize(width);
            var box = TextBox(label);
            var innerEnd = floor.left.transform.position.X + FloorArt.OuterWidth / 2f;

            Assert.True(box.Left >= view.Left && box.Right <= view.Right, $"{word} at width {width:0.00}: {box} leaves the view {view}");
            Assert.InRange(innerEnd - box.Right, 0f, 0.15f);
        }

        // Tall enough to read in the default 540 × 960 window: at least 32 of its pixels.
        var pixels = (TextBox(label).Top - TextBox(label).Bottom) / (view.Top - view.Bottom) * 960f;
        Assert.True(pixels >= 32f, $"the label is {pixels:0} px tall");
    }

    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    public void A_growing_chain_count_stays_clear_of_the_score_until_it_flies_off(int floors)
    {
        using var rig = new PlayRig();
        rig.StartRun();
        rig.HoldChain(floors);
        rig.Slam();
        var seen = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            var popup = rig.Hero.scoreInstance;
            if (popup != null && popup.GetChain() > 0)
            {
                seen = Math.Max(seen, popup.GetChain());
                if (popup.done)
                {
                    break;
                }

                var box = TextBox(popup.text);
                var score = ScoreBox(rig.Scene);
                Assert.False(box.Overlaps(score), $"count {popup.GetChain()}: {box} covers the score {score}");
            }

            rig.Step();
        }

        Assert.Equal(floors, seen);
    }

    [Fact]
    public void Fever_labels_never_cover_the_score_or_the_meter_and_read_as_one_word()
    {
        using var rig = new PlayRig();
        rig.StartRun();
        var labels = rig.Game.feverText.texts;
        Assert.True(labels.Length >= 3);
        Assert.All(labels, l => Assert.Equal(labels[0].text, l.text));

        // A chain that fills the meter, then a fever chain.
        rig.Game.currentFeverPoints = 0.99f;
        rig.HoldChain(2);
        rig.Slam();
        var shown = 0;
        var feverSeen = false;
        for (var frame = 0; frame < 900; frame++)
        {
            if (rig.Game.InFever)
            {
                feverSeen = true;
                foreach (var f in rig.Floors)
                {
                    rig.Hold(f, open: f != rig.Floors[^1]);
                }
            }

            var score = ScoreBox(rig.Scene);
            var meter = MeterBox(rig.Scene);
            foreach (var label in labels)
            {
                if (!label.gameObject.activeSelf || label.alpha <= 0.02f)
                {
                    continue;
                }

                shown++;
                var box = TextBox(label);
                Assert.False(box.Overlaps(score), $"frame {frame}: a fever label {box} covers the score {score}");
                Assert.False(box.Overlaps(meter), $"frame {frame}: a fever label {box} covers the meter {meter}");
                Assert.True(box.Left >= View(rig.Scene).Left && box.Right <= View(rig.Scene).Right, $"a fever label {box} leaves the view");
            }

            if (feverSeen && !rig.Game.InFever && shown > 0 && Array.TrueForAll(labels, l => !l.gameObject.activeSelf))
            {
                break;
            }

            rig.Step();
        }

        Assert.True(feverSeen, "no fever started");
        Assert.True(shown > 60, $"the labels were seen in only {shown} label-frames");
    }
}
