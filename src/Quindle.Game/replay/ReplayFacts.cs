/*
 * Moves profile facts between a live game's GameManager and a ProfileFacts value, so a run can be
 * replayed under the conditions it was recorded in. ReplayRecorder captures them as a run starts;
 * ReplayPlayback applies them just before it queues the first touch. PathOf and ControlAt are the
 * matching pair for control presses: the recorder stores a path, and playback turns it back into a
 * control.
 */
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.Replays;

/// <summary>Reads the profile facts a run depends on from a live game, and gives them to another.</summary>
internal static class ReplayFacts
{
    public static ProfileFacts Capture(Scene scene)
    {
        scene.MakeCurrent();
        var profile = GameManager.Instance ?? throw new InvalidOperationException("The scene has no profile.");
        var owned = new List<string>();
        string worn = "";
        foreach (var (id, item) in profile.pimp.Items)
        {
            if (item.unlocked)
            {
                owned.Add(id);
            }

            // The profile holds the worn item as an object, so its id is found by reference; with
            // nothing worn it stays empty.
            if (ReferenceEquals(item, profile.pimp.OnHero))
            {
                worn = id;
            }
        }

        var video = scene.Services.TryGet<IRewardedVideo>();
        return new ProfileFacts
        {
            Average = profile.Average,
            GamesPlayed = profile.GamesPlayed,
            HighScore = profile.HighScore,
            OwnedItems = owned,
            WornItem = worn,
            VideoAvailable = video is CardRewardedVideo card ? card.Available : video?.IsRewardedVideoAvailable() ?? false,
            LightMode = profile.LightMode,
        };
    }

    /// <summary>Gives the facts to a game waiting on its main screen; the look only when <paramref name="look"/> (it is seen, never played).</summary>
    public static void Apply(Scene scene, ProfileFacts facts, bool look)
    {
        scene.MakeCurrent();
        var profile = GameManager.Instance ?? throw new InvalidOperationException("The scene has no profile.");
        profile.UseFigures(facts.Average, facts.GamesPlayed, facts.HighScore);
        var owned = new HashSet<string>(facts.OwnedItems);
        // Cleared first, so a worn id that matches no item leaves the hero with nothing on.
        profile.pimp.OnHero = null;
        foreach (var (id, item) in profile.pimp.Items)
        {
            // Set both ways: an item missing from the facts is locked again.
            item.unlocked = owned.Contains(id);
            if (id == facts.WornItem)
            {
                profile.pimp.OnHero = item;
            }
        }

        if (scene.Services.TryGet<IRewardedVideo>() is CardRewardedVideo card)
        {
            card.Available = facts.VideoAvailable;
        }

        if (look && scene.FindComponent<MainUi>() is { } ui && ui.IsLight() != facts.LightMode)
        {
            ui.toggle.isOn = facts.LightMode;
        }
    }

    /// <summary>The scene path of an object, as <see cref="Scene.Find"/> takes it.</summary>
    public static string PathOf(SceneObject o)
    {
        // Climbs from the object to its root, then reverses: Close under Panel gives
        // "/Panel/Close".
        var parts = new List<string>();
        for (var t = o.transform; t is not null; t = t.parent)
        {
            parts.Add(t.name);
        }

        parts.Reverse();
        return "/" + string.Join('/', parts);
    }

    /// <summary>
    /// Null when nothing lies at the path or it has no Selectable; playback then skips the press.
    /// </summary>
    public static Selectable? ControlAt(Scene scene, string path)
    {
        var o = scene.Find(path);
        return o?.GetComponent<Selectable>();
    }
}
