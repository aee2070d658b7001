/*
 * Checks that sharing settings between a template and its copies stays invisible to whoever sets
 * them. Access pairs a setting's name with a setter and a getter; Names feeds the names to the
 * theory, which looks the pair up and applies it first to a copy, then to the template. Flags are
 * set by inverting them, so they change whatever they start as, and bursts are read back as text
 * so that they compare by content. The last test looks underneath, asking SharesSettingsWith when
 * settings are really shared.
 */
using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Particles;

/// <summary>
/// Copies read their template's settings until they set one. Whatever is set, on the template
/// or on a copy, before or after copying, reaches that effect and nothing else.
/// </summary>
public sealed class ParticleSettingsSharingTests
{
    // Each setting with a value no effect starts with, and a way to read it back.
    private static readonly Dictionary<string, (Action<ParticleEffect> Set, Func<ParticleEffect, object?> Get)> Access = new()
    {
        ["duration"] = (e => e.duration = 7f, e => e.duration),
        ["looping"] = (e => e.looping = !e.looping, e => e.looping),
        ["playOnAwake"] = (e => e.playOnAwake = !e.playOnAwake, e => e.playOnAwake),
        ["startDelay"] = (e => e.startDelay = 0.25f, e => e.startDelay),
        ["startLifetime"] = (e => e.startLifetime = new ParticleRange(3f, 4f), e => e.startLifetime),
        ["startSpeed"] = (e => e.startSpeed = new ParticleRange(5f, 6f), e => e.startSpeed),
        ["startSize"] = (e => e.startSize = new ParticleRange(0.7f, 0.8f), e => e.startSize),
        ["startRotation"] = (e => e.startRotation = 45f, e => e.startRotation),
        ["startColor"] = (e => e.startColor = new Color(0.1f, 0.2f, 0.3f, 0.4f), e => e.startColor),
        ["gravity"] = (e => e.gravity = 2f, e => e.gravity),
        ["drag"] = (e => e.drag = 3f, e => e.drag),
        ["maxParticles"] = (e => e.maxParticles = 17, e => e.maxParticles),
        ["rateOverTime"] = (e => e.rateOverTime = 9f, e => e.rateOverTime),
        ["bursts"] = (e => e.bursts = [new ParticleBurst(0.5f, 12)], e => string.Join(",", e.bursts.Select(b => $"{b.time}:{b.count}"))),
        ["shape"] = (e => e.shape = e.shape with { kind = ParticleShapeKind.Box, size = new Vector2(3f, 2f) }, e => e.shape),
        ["sizeOverLifetime"] = (e => e.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f), e => e.sizeOverLifetime),
        ["sprite"] = (e => e.sprite = new Sprite("dot", Vector2.One), e => e.sprite),
        ["sortingOrder"] = (e => e.sortingOrder = 5, e => e.sortingOrder),
        ["simulationSpace"] = (e => e.simulationSpace = ParticleSimulationSpace.Local, e => e.simulationSpace),
        ["stopAction"] = (e => e.stopAction = ParticleStopAction.Disable, e => e.stopAction),
        ["scaleWithTransform"] = (e => e.scaleWithTransform = !e.scaleWithTransform, e => e.scaleWithTransform),
    };

    /// <summary>
    /// The names alone are theory data, since strings can be serialised and listed as separate
    /// cases, which delegates cannot. A new entry in Access becomes a test case with no further
    /// change.
    /// </summary>
    public static TheoryData<string> Names => [.. Access.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_setting_set_on_a_copy_or_on_its_template_reaches_that_effect_alone(string name)
    {
        var (set, get) = Access[name];
        var scene = new Scene();
        var template = scene.CreateTemplate("Effect").AddComponent<ParticleEffect>();
        // Gives bursts a non-empty starting value, a burst of 3, which must survive on the effects
        // that are not set.
        template.bursts = [new ParticleBurst(0f, 3)];
        var original = get(template);
        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template);

        set(a);
        // The write must part a from the settings it has read in common with b and the template
        // until now.
        Assert.NotEqual(original, get(a));
        Assert.Equal(original, get(b));
        Assert.Equal(original, get(template));

        set(template);
        // Now the other direction: b was still reading the template's settings when they were
        // written, and must keep the old value. The new value is read from the template and not
        // from a, because setters such as the one for sprite make a new object on each call.
        var changed = get(template);
        Assert.NotEqual(original, changed);
        Assert.Equal(original, get(b));
        Assert.Equal(changed, get(scene.Instantiate(template)));
    }

    [Fact]
    public void Copies_that_set_nothing_share_their_template_s_settings_and_a_setter_takes_its_own()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("Effect").AddComponent<ParticleEffect>();
        var a = scene.Instantiate(template);
        // A copy of a copy: b shares with the template itself, so it does not depend on what a
        // does later.
        var b = scene.Instantiate(a);
        Assert.True(a.SharesSettingsWith(template));
        Assert.True(b.SharesSettingsWith(template));

        // The start colour is each effect's own: setting it shares nothing less.
        a.startColor = Color.red;
        Assert.True(a.SharesSettingsWith(template));

        // The first write to a shared setting gives a its own settings, while b, though made from
        // a, stays with the template.
        a.gravity = 1f;
        Assert.False(a.SharesSettingsWith(template));
        Assert.True(b.SharesSettingsWith(template));
    }
}
