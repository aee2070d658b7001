/*
 * Explode makes one pass over the rigid bodies below this component, pushing and spinning each and
 * starting its one-second tweens, then schedules the destruction of the whole object.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Physics;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Engine.UI;

namespace Quindle.Ui;

/// <summary>A burst of title pieces: each rigid body is pushed out, spun, grown and faded; the whole goes after 2 s.</summary>
public sealed class UIExplode : Component
{
    public void Explode()
    {
        foreach (var body in GetComponentsInChildren<Rigidbody2D>())
        {
            var t = body.transform;
            t.localScale = new Vector3(2f, 2f, 2f);
            t.TweenLocalScale(new Vector3(5f, 5f, 5f), 1f).SetRecyclable();
            var x = t.position.X;
            // The sideways push keeps the sign of x and grows with it, so pieces fly outwards: x =
            // 2 gives (700, 600) and x = -2 gives (-700, 600).
            body.AddForce(new Vector2(x * 350f, MathF.Abs(x) * 50f + 500f));
            body.AddTorque(scene.VisualRandom.Range(-50, 50));
            var image = body.GetComponent<Image>();
            if (image != null)
            {
                scene.Tweens.To(image, static i => ((Image)i).color.a, static (i, a) => ((Image)i).color = ((Image)i).color.WithAlpha(a), 0f, 1f)
                    .SetTarget(body.gameObject).SetRecyclable();
            }
            else if (body.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.TweenFade(0f, 1f).SetRecyclable();
            }
        }

        // The delay outlasts the one-second grow and fade, so the pieces are invisible before they
        // are destroyed.
        scene.Tweens.DelayedCall(2f, () => Destroy(gameObject)).SetUpdate(true).SetTarget(gameObject).SetRecyclable();
    }
}
