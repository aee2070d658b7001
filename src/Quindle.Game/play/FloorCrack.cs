using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Play;

/// <summary>The crack overlay of a milestone floor: one stage child per survived hit, the newest shown.</summary>
public sealed class FloorCrack : Component
{
    internal int currentState;
    internal List<SpriteRenderer> crackStates = [];

    /// <summary>The colour each stage's sprite takes when it is shown.</summary>
    public Color Color { get; set; }

    protected override void Awake()
    {
        currentState = -1;
        crackStates = [];
        foreach (var child in transform.Children)
        {
            crackStates.Add(child.gameObject.GetComponent<SpriteRenderer>()!);
            child.gameObject.SetActive(false);
        }
    }

    /// <summary>Shows the next stage; with <paramref name="feverExpand"/> its burst is stopped and cleared at once.</summary>
    public void CrackUp(Color floorColor, bool feverExpand)
    {
        currentState += 1;
        for (var i = 0; i < crackStates.Count; i++)
        {
            var stage = crackStates[i];
            if (i < currentState)
            {
                stage.enabled = false;
            }
            else if (i == currentState)
            {
                stage.gameObject.SetActive(true);
                stage.color = Color;
                var burst = stage.gameObject.GetComponentInChildren<ParticleEffect>(includeInactive: true)!;
                if (feverExpand)
                {
                    burst.Stop(withChildren: true, clear: true);
                }
                else
                {
                    burst.startColor = floorColor;
                }
            }
        }
    }
}
