/*
 * Assembles the hero's object tree, then attaches the components that drive it. The names and
 * nesting are a contract with the clips in Clips.Hero, which look up "Content/Scale" by path and
 * take the root's first child as the content.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.Rendering;
using Quindle.Play;

namespace Quindle.Content;

/// <summary>Builds the hero: "Content/Scale/Body", "Content/Scale/Eyes", "Content/Scale/Pimp", its trail and wind.</summary>
public static class HeroBuilder
{
    public static Hero Build(Scene scene, Vector3 position)
    {
        var root = scene.CreateObject("Hero");
        root.transform.position = position;
        // Must stay the root's first child, since the clips move it through GetChild(0).
        var content = scene.CreateObject("Content", root.transform);
        var scale = scene.CreateObject("Scale", content.transform);

        SpriteRenderer Part(string name, Sprite? sprite, int order)
        {
            var r = scene.CreateObject(name, scale.transform).AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = order;
            return r;
        }

        Part("Body", HeroArt.Body, Templates.Order.Hero);
        Part("Eyes", HeroArt.Eyes, Templates.Order.Hero + 1);
        // Starts without a picture, one order above the eyes so that an item covers them.
        Part("Pimp", null, Templates.Order.Hero + 2);

        // Hangs from Content, not Scale, so the trail follows the hops but is not squashed with
        // the body.
        var trailObject = scene.CreateObject("Trail", content.transform);
        var trailSprite = trailObject.AddComponent<SpriteRenderer>();
        trailSprite.sprite = HeroArt.Trail;
        trailSprite.sortingOrder = Templates.Order.Trail;
        var trail = trailObject.AddComponent<Trail>();
        trail.trail = trailSprite;
        trail.alpha = 0f;

        var wind = Effects.Wind(scene, content.transform);

        root.AddComponent<Animator>().controller = Clips.Hero;
        root.AddComponent<Timeline>().clockName = "Game";
        var hero = root.AddComponent<Hero>();
        hero.trail = trail;
        hero.wind = wind;
        return hero;
    }
}
