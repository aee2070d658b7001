using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

/// <summary>
/// One object "Hero" with an event probe and an animator. The clips made by <see cref="Clip"/>
/// pose the root so a test can read what was applied: local x is the normalized time of the
/// pass, local y the clip's id.
/// </summary>
internal sealed class AnimationFixture
{
    public const float Frame = 1f / 60f;

    /// <param name="underParent">Puts the hero under a root "Panel".</param>
    public AnimationFixture(AnimatorController controller, bool underParent = false)
    {
        Scene = new Scene();
        var parent = underParent ? Scene.CreateObject("Panel").transform : null;
        Hero = Scene.CreateObject("Hero", parent);
        Probe = Hero.AddComponent<EventProbe>();
        Animator = Hero.AddComponent<Animator>();
        Animator.controller = controller;
    }

    public Scene Scene { get; }

    public SceneObject Hero { get; }

    public EventProbe Probe { get; }

    public Animator Animator { get; }

    /// <summary>Normalized time of the pass last posed.</summary>
    public float PosedTime => Hero.transform.localPosition.X;

    /// <summary>Id of the clip last posed.</summary>
    public float PosedClip => Hero.transform.localPosition.Y;

    public AnimatorStateInfo Info => Animator.GetCurrentStateInfo(0);

    public static AnimationClip Clip(string name, float length, bool loop, float id) =>
        new(name, length, loop, (root, n) => root.transform.localPosition = new System.Numerics.Vector3(n, id, 0f));

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step();
        }
    }
}
