/*
 * Checks the life cycle of a particle effect over frames stepped by hand: starting, stopping,
 * clearing, hiding, stop actions, cloning from templates and reuse of what destroyed effects leave
 * behind. Effects come from Streaming, from HiddenBurst or from a template passed to Instantiate,
 * and Run moves time on; the tests share no state, since they build their own scenes. Expected
 * counts rest on a step of 1/60 s, so a rate of 60 gives one particle a frame and a lifetime of
 * 0.1 s lasts six frames. Showing an object is what starts play.
 */
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Particles;

public sealed class ParticlePlaybackTests
{
    /// <summary>
    /// The object is inactive while the component is added and set up, so play begins at the last
    /// SetActive with the final values. With a lifetime of 10 s no particle expires within the few
    /// dozen frames a test runs, so counts depend on emission and clearing alone.
    /// </summary>
    private static ParticleEffect Streaming(Scene scene, string name, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        e.looping = true;
        e.rateOverTime = 60f;
        e.startLifetime = 10f;
        o.SetActive(true);
        return e;
    }

    private static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_with_children_ends_emission_everywhere_and_clear_removes_the_live_particles(bool clear)
    {
        var scene = new Scene();
        var parent = Streaming(scene, "Parent");
        var child = Streaming(scene, "Child", parent.transform);
        var grandchild = Streaming(scene, "Grandchild", child.transform);
        Run(scene, 30);
        // Thirty frames give about 30 particles; the loose bound just proves that the innermost
        // effect was running before the stop.
        Assert.True(grandchild.particleCount > 20);

        parent.Stop(withChildren: true, clear: clear);
        // Taken right after the stop. The next 30 frames last 0.5 s, far less than the lifetime,
        // so without clear this count must hold exactly; a rise would mean that emission went on.
        var left = grandchild.particleCount;
        Run(scene, 30);

        foreach (var e in new[] { parent, child, grandchild })
        {
            Assert.False(e.isEmitting);
            // isPlaying is false after a stop even while particles are still live; IsAlive below
            // tells whether any are left.
            Assert.False(e.isPlaying);
            Assert.Equal(clear ? 0 : left, e.particleCount);
        }

        Assert.Equal(!clear, parent.IsAlive());
    }

    [Fact]
    public void Stop_without_children_leaves_the_children_running_and_they_keep_the_parent_alive()
    {
        var scene = new Scene();
        var parent = Streaming(scene, "Parent");
        var child = Streaming(scene, "Child", parent.transform);
        Run(scene, 10);

        // The parent ends up stopped and empty, so the child alone can make IsAlive true, which
        // looks at children unless told otherwise.
        parent.Stop(withChildren: false, clear: true);
        Run(scene, 10);
        Assert.Equal(0, parent.particleCount);
        Assert.True(child.isEmitting);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));

        // Play with children restarts both; Clear with children empties both.
        parent.Play();
        Run(scene, 5);
        Assert.True(parent.isEmitting);
        parent.Clear();
        Assert.Equal(0, parent.particleCount);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void Emit_adds_particles_now_even_on_a_stopped_effect_which_then_simulates_them()
    {
        var scene = new Scene();
        var o = scene.CreateObject("Effect");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        // Without playOnAwake, showing the object leaves the effect stopped, so the particles
        // counted below come from Emit alone.
        e.playOnAwake = false;
        e.startLifetime = 0.1f;
        o.SetActive(true);
        Assert.False(e.isPlaying);

        // Emit acts within the call, before any step. The lifetime is 6 frames, so 10 frames leave
        // none, which shows that a stopped effect still ages its particles.
        e.Emit(4);
        Assert.Equal(4, e.particleCount);
        Run(scene, 10);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void An_effect_plays_again_each_time_it_is_shown_and_hiding_it_clears_it()
    {
        var scene = new Scene();
        var e = Streaming(scene, "Effect");
        Run(scene, 10);
        // Hiding drops the particles and the play state at once, with no step in between.
        e.gameObject.SetActive(false);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
        Run(scene, 5);
        e.gameObject.SetActive(true);
        Assert.True(e.isPlaying);
        Run(scene, 10);
        // Ten frames at one particle a frame make 10, and 9 allows for one that falls just past
        // the last frame. More would mean that particles from before or during the hidden time had
        // come back.
        Assert.InRange(e.particleCount, 9, 10);
    }

    [Theory]
    [InlineData(ParticleStopAction.Destroy)]
    [InlineData(ParticleStopAction.Disable)]
    public void The_stop_action_runs_once_the_last_particle_is_gone(ParticleStopAction action)
    {
        var scene = new Scene();
        var o = scene.CreateObject("Puff");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        // Emission is over after 6 frames, but the five particles live 12 to 24 frames, so the
        // action has to wait for the particles and not for the duration.
        e.duration = 0.1f;
        e.startLifetime = new ParticleRange(0.2f, 0.4f);
        e.bursts = [new ParticleBurst(0f, 5)];
        e.stopAction = action;
        o.SetActive(true);

        var frames = 0;
        scene.Step();
        // The limit of 100 frames ends the loop if the particles stay. While any is left the
        // object must exist and be active, so an action that runs too early fails here.
        while (e.particleCount > 0 && frames < 100)
        {
            Assert.True(o.IsAlive);
            Assert.True(o.activeSelf);
            scene.Step();
            frames++;
        }

        // The last particle of lifetime up to 0.4 s went within 25 frames, and that same frame ran the action.
        Assert.InRange(frames, 11, 25);
        if (action == ParticleStopAction.Destroy)
        {
            Assert.False(o.IsAlive);
            Assert.Null(scene.Find("Puff"));
        }
        else
        {
            Assert.True(o.IsAlive);
            Assert.False(o.activeSelf);
        }
    }

    [Fact]
    public void An_effect_hidden_before_it_finished_does_not_run_its_stop_action_when_shown_again()
    {
        var scene = new Scene();
        var e = Streaming(scene, "Trail");
        // Streaming has already started play, so the effect keeps running and this governs the
        // next time it is shown.
        e.playOnAwake = false;
        e.stopAction = ParticleStopAction.Destroy;
        Run(scene, 5);
        // Hiding empties the effect but does not count as finishing. Shown again it is stopped and
        // empty, which could pass for finished, yet the object must survive the next frames.
        e.gameObject.SetActive(false);
        e.gameObject.SetActive(true);
        Run(scene, 5);
        Assert.True(e.gameObject.IsAlive);
        Assert.False(e.isPlaying);

        // A new play that ends in Stop does lead to the action; with the particles cleared, one
        // step is enough to run it.
        e.Play();
        Run(scene, 5);
        e.Stop(clear: true);
        Run(scene, 1);
        Assert.False(e.gameObject.IsAlive);
    }

    [Fact]
    public void The_stop_action_waits_for_child_effects()
    {
        var scene = new Scene();
        var o = scene.CreateObject("Burst");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEffect>();
        e.duration = 0.05f;
        e.startLifetime = 0.1f;
        e.bursts = [new ParticleBurst(0f, 1)];
        e.stopAction = ParticleStopAction.Destroy;
        // The parent object is still inactive, so the child is also set up before both start
        // together.
        var child = scene.CreateObject("Sparks", o.transform).AddComponent<ParticleEffect>();
        child.duration = 0.05f;
        child.startLifetime = 0.5f;
        child.bursts = [new ParticleBurst(0f, 1)];
        o.SetActive(true);

        // At frame 20 the parent's particle (6 frames) is gone and the child's (30 frames) still
        // lives, so the object stays. By frame 40 both are gone.
        Run(scene, 20);
        Assert.Equal(0, e.particleCount);
        Assert.True(o.IsAlive);
        Run(scene, 20);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void A_clone_of_a_template_starts_empty_with_its_own_colour_module()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("Template");
        var source = template.AddComponent<ParticleEffect>();
        source.bursts = [new ParticleBurst(0f, 3)];
        source.colorOverLifetime.enabled = true;

        // Instantiate takes the template's component and returns the matching one on the copy. The
        // copy plays at once, but its burst at time 0 is emitted by the first step, hence 0
        // particles before it and 3 after.
        var a = scene.Instantiate(source);
        var b = scene.Instantiate(source);
        Assert.True(a.isPlaying);
        Assert.Equal(0, a.particleCount);
        a.colorOverLifetime.enabled = false;
        Assert.True(b.colorOverLifetime.enabled);
        Assert.True(source.colorOverLifetime.enabled);

        scene.Step();
        Assert.Equal(3, a.particleCount);
        Assert.Equal(3, b.particleCount);
        // The step that fills both copies leaves the template empty, since a template is not
        // simulated.
        Assert.Equal(0, source.particleCount);
    }

    [Fact]
    public void An_effect_cloned_after_one_was_destroyed_takes_over_its_buffer_and_starts_empty()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("burst");
        var t = template.AddComponent<ParticleEffect>();
        t.bursts = [new ParticleBurst(0f, 40)];
        t.startLifetime = 10f;

        // The first clone's buffer is new; once it is destroyed the next clone of the same size reuses it.
        var first = scene.Instantiate(t);
        Run(scene, 3);
        Assert.Equal(40, first.particleCount);
        scene.Destroy(first.gameObject);
        Run(scene, 1);
        // One more round of cloning, running and destroying, so that one-time costs of this path
        // fall outside the measured span.
        var warm = scene.Instantiate(t);
        Run(scene, 3);
        scene.Destroy(warm.gameObject);
        Run(scene, 1);

        // The counter is per thread, so work on other threads does not disturb the difference. It
        // is read directly after Instantiate, ahead of the asserts, whose own allocations must not
        // count.
        var before = AllocationCounter.Start();
        var second = scene.Instantiate(t);
        var cloned = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, second.particleCount);
        Run(scene, 3);

        Assert.Equal(40, second.particleCount);
        Assert.True(cloned < t.maxParticles * 8, $"cloning allocated {cloned} B, as much as a new buffer of {t.maxParticles} particles");
        // A particle kept from the warm copy and aged further would reach about 6/60 s, past this
        // limit of three frames.
        foreach (var p in second.Particles)
        {
            Assert.InRange(p.age, 0f, 3f / 60f + 1e-4f);
        }
    }

    [Fact]
    public void An_effect_made_after_another_was_destroyed_plays_exactly_as_one_made_beside_it_would()
    {
        // Two identical scenes: in one the first effect is destroyed (its generator and colour
        // module go to the next effect), in the other it is only hidden (the next effect gets new ones).
        List<Particle> Third(bool destroyFirst)
        {
            // Both runs build the scene alike and take the same number of steps, so a difference
            // in the third effect comes from what the destroyed one handed on.
            var scene = new Scene(5);
            var template = scene.CreateTemplate("burst");
            var t = template.AddComponent<ParticleEffect>();
            t.bursts = [new ParticleBurst(0f, 12)];
            t.rateOverTime = 30f;
            // Ranges make lifetime, speed and rotation depend on random draws, so a generator
            // handed on in a used state would show in the particles.
            t.startLifetime = new ParticleRange(0.5f, 2f);
            t.startSpeed = new ParticleRange(1f, 4f);
            t.startRotation = new ParticleRange(0f, 360f);
            t.colorOverLifetime.enabled = true;
            t.colorOverLifetime.gradient = Gradient.Of(Color.red, Color.blue);
            var first = scene.Instantiate(t);
            var second = scene.Instantiate(t);
            Run(scene, 20);
            if (destroyFirst)
            {
                scene.Destroy(first.gameObject);
            }
            else
            {
                first.gameObject.SetActive(false);
            }

            Run(scene, 2);
            var third = scene.Instantiate(t);
            third.colorOverLifetime.gradient = Gradient.Of(Color.green, Color.white);
            Run(scene, 30);
            Assert.True(second.particleCount > 0);
            return [.. third.Particles];
        }

        var kept = Third(destroyFirst: false);
        var handedOn = Third(destroyFirst: true);

        // Two empty lists would compare equal, so this makes sure there is something to compare,
        // particle by particle and in order.
        Assert.NotEmpty(kept);
        Assert.Equal(kept, handedOn);
    }

    /// <summary>A template with a hidden child that holds an effect of <paramref name="maxParticles"/>, as a floor's crack stage does.</summary>
    private static SceneObject HiddenBurst(Scene scene, int maxParticles)
    {
        var root = scene.CreateTemplate("crack" + maxParticles);
        var stage = scene.CreateObject("stage", root.transform);
        var e = stage.AddComponent<ParticleEffect>();
        e.bursts = [new ParticleBurst(0f, 10)];
        e.maxParticles = maxParticles;
        e.startLifetime = 10f;
        // Hidden inside the template, so a copy comes with an inactive stage and the burst waits
        // until a test shows it. Its 10 particles fit both capacities used, 20 and 14.
        stage.SetActive(false);
        return root;
    }

    [Fact]
    public void A_copy_s_hidden_effect_is_shown_and_the_copy_destroyed_without_allocating()
    {
        var scene = new Scene();

        // A first copy of another size goes through the same steps, so that the scene's own lists have grown.
        var other = scene.Instantiate(HiddenBurst(scene, 20));
        Run(scene, 1);
        other.transform.GetChild(0).gameObject.SetActive(true);
        Run(scene, 2);
        scene.Destroy(other);
        Run(scene, 1);

        var copy = scene.Instantiate(HiddenBurst(scene, 14));
        // What the hidden effect needs must be allocated by the end of this frame, because showing
        // it is measured.
        Run(scene, 1);
        var stage = copy.transform.GetChild(0).gameObject;
        var effect = stage.GetComponent<ParticleEffect>()!;

        var before = AllocationCounter.Start();
        stage.SetActive(true);
        Run(scene, 2);
        // Kept in a local and checked later, because the copy is destroyed within the measured
        // span and an assert inside it could allocate.
        var shown = effect.particleCount;
        scene.Destroy(copy);
        Run(scene, 1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10, shown);
        Assert.Equal(0, allocated);

        // The destroyed copy's buffer is there for the next copy.
        var next = scene.Instantiate(HiddenBurst(scene, 14));
        Run(scene, 1);
        var nextStage = next.transform.GetChild(0).gameObject;
        // The count starts afresh here, so the cost of building another template and copy stays
        // out.
        before = AllocationCounter.Start();
        nextStage.SetActive(true);
        Run(scene, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10, nextStage.GetComponent<ParticleEffect>()!.particleCount);
    }
}
