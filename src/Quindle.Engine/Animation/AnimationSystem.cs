namespace Quindle.Engine.Animation;

/// <summary>
/// Advances every live animator (frame step 6), in the order they were enabled. Animators
/// join in OnEnable and leave in OnDisable, so nothing scans the scene per frame; a slot
/// left during the pass is cleared and the list is compacted after it, keeping the order.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator?> animators = [];
    private int holes;
    private bool advancing;

    internal AnimationSystem()
    {
    }

    /// <summary>Animators currently enabled on active objects.</summary>
    public int Count => animators.Count - holes;

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }

        animator.SystemSlot = animators.Count;
        animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        var slot = animator.SystemSlot;
        if (slot < 0 || slot >= animators.Count || !ReferenceEquals(animators[slot], animator))
        {
            return;
        }

        animators[slot] = null;
        animator.SystemSlot = -1;
        holes++;
        if (!advancing)
        {
            Compact();
        }
    }

    internal void Advance()
    {
        advancing = true;
        try
        {
            // Animators enabled during the pass were posed when enabled; they move from the next frame.
            var n = animators.Count;
            for (var i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a is not null && !a.OwnerPending)
                {
                    a.Tick();
                }
            }
        }
        finally
        {
            advancing = false;
            if (holes > 0)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null)
            {
                continue;
            }

            a.SystemSlot = w;
            animators[w++] = a;
        }

        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }
}
