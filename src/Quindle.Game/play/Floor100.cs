/*
 * Paints and shakes a group of sprites: Start gives them the first colour of gradient, MoveCrack
 * shifts them, and ColorCrack moves each along the ramp by its own entry in times, which shares
 * its index with sprites.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Play;

/// <summary>A colour-and-jitter decoration for a group of sprites, painted from a ramp of its own.</summary>
public sealed class Floor100 : Component
{
    internal SpriteRenderer[] sprites = [];
    internal float[] times = [];
    public Gradient gradient = new();

    protected override void Awake()
    {
        sprites = GetComponentsInChildren<SpriteRenderer>();
        times = new float[sprites.Length];
        Array.Fill(times, 0.5f);
    }

    protected override void Start()
    {
        var c = gradient.Evaluate(0f);
        foreach (var s in sprites)
        {
            s.color = c;
        }
    }

    public void CrackUp() => MoveCrack();

    internal void MoveCrack()
    {
        foreach (var s in sprites)
        {
            // Drawn from VisualRandom, so the shake takes nothing from the play generator. The
            // shifts add up over calls.
            var x = scene.VisualRandom.Range(-0.1f, 0.1f);
            var y = scene.VisualRandom.Range(-0.1f, 0.1f);
            s.transform.Translate(new Vector3(x, y, 0f), Space.Self);
        }
    }

    internal void ColorCrack(float diff)
    {
        for (var i = 0; i < sprites.Length; i++)
        {
            var step = scene.VisualRandom.Range(0.1f, diff);
            // Entries start at exactly 0.5 and pick a side at random, then keep moving away from
            // the middle: steps of 0.2 and 0.15 upwards give 0.7, then 0.85.
            if (times[i] < 0.5f)
            {
                step = -step;
            }
            else if (times[i] == 0.5f)
            {
                step *= scene.VisualRandom.Range(-1f, 1f) >= 0f ? 1f : -1f;
            }

            times[i] += step;
            sprites[i].color = gradient.Evaluate(times[i]);
        }
    }
}
