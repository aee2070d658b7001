using System.Numerics;
using System.Text;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Engine.Physics;
using Quindle.Play;

namespace Quindle.Replays;

/// <summary>
/// The rules a run is played under. <see cref="Version"/> is a number that goes up with
/// every change that alters play (the tuning, the floors, the hero, the maths the
/// simulation uses, the order of its random draws); the per-frame state hash test fails on
/// any such change, and whoever makes it deliberately raises this number with it. The hash
/// covers the values that define play in the assembled scene, so that a build whose
/// content differs refuses replays of another even when the number was not raised.
/// </summary>
public static class Ruleset
{
    /// <summary>
    /// 1: the first ruleset with replays: a seed per run, visual effects on their own
    /// generator, the simulation's trigonometry and exponentials on <see cref="StableMath"/>.
    /// </summary>
    public const int Version = 1;

    /// <summary>The hash of the play-defining content of a scene assembled by <see cref="QuindleScene"/>.</summary>
    public static ulong HashOf(Scene scene)
    {
        var game = scene.FindComponent<Game>() ?? throw new InvalidOperationException("The scene has no run controller.");
        var text = new StringBuilder();
        text.Append("ruleset ").Append(Version).Append('\n');
        Add(text, "worldLength", game.worldLength);
        Add(text, "distance", game.distance);
        Add(text, "feverLost", game.feverPointsLostPerSecond);
        Add(text, "feverMax", game.feverPointsPerFloorMax);
        Add(text, "feverMin", game.feverPointsPerFloorMin);
        Add(text, "worlds", game.gradients.Count);
        for (var i = 0; i < game.animationOffset.Length; i++)
        {
            var k = game.animationOffset[i];
            Add(text, "offsetKey", k.time, k.value, k.inTangent, k.outTangent);
        }

        var floor = game.floor;
        Add(text, "sizeVar", Floor.SizeVar, Floor.SizeVarStart);
        foreach (var part in new[] { floor.left, floor.right, floor.mid })
        {
            var t = part.transform;
            Add(text, "part", t.localPosition, t.localScale, t.localAngle);
            if (part.GetComponent<BoxCollider2D>() is { } box)
            {
                Add(text, "collider", box.size, box.offset);
            }
        }

        var hero = game.hero;
        Add(text, "hero", hero.heroSize, hero.chainTime, hero.startPosition);
        Add(text, "wobble", Clips.WobbleAmplitude);
        Add(text, "video", VideoCard.Seconds);
        foreach (var (id, item) in game.pimpInfo.Items)
        {
            text.Append("item ").Append(id).Append(' ');
            Add(text, "", item.floorsBeforeSpawn, item.spawnOnFloor);
        }

        return Fnv1a(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static void Add(StringBuilder text, string name, params object[] values)
    {
        text.Append(name);
        foreach (var v in values)
        {
            text.Append(' ');
            switch (v)
            {
                case float f:
                    text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
                    break;
                case Vector2 p:
                    text.Append(BitConverter.SingleToInt32Bits(p.X).ToString("x8")).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y).ToString("x8"));
                    break;
                case Vector3 p:
                    text.Append(BitConverter.SingleToInt32Bits(p.X).ToString("x8")).Append(',')
                        .Append(BitConverter.SingleToInt32Bits(p.Y).ToString("x8")).Append(',')
                        .Append(BitConverter.SingleToInt32Bits(p.Z).ToString("x8"));
                    break;
                default:
                    text.Append(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        text.Append('\n');
    }

    internal static ulong Fnv1a(ReadOnlySpan<byte> data)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var b in data)
        {
            h = (h ^ b) * 0x100000001B3UL;
        }

        return h;
    }
}
