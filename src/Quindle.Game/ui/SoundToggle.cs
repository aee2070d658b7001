using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Profile;

namespace Quindle.Ui;

/// <summary>The sound on/off toggle: sets the master volume and remembers the choice.</summary>
public sealed class SoundToggle : Component
{
    protected override void Start()
    {
        var toggle = GetComponent<Toggle>()!;
        toggle.isOn = GameManager.Instance!.Load(GameManager.SoundOnTag, true);

        // A launch with the sound turned off (--mute) switches the toggle off, as the player would.
        if (scene.Services.TryGet<MuteAtLaunch>() != null)
        {
            toggle.isOn = false;
        }
    }

    public void OnToggle(bool value)
    {
        scene.Audio.masterVolume = value ? 1f : 0f;
        GameManager.Instance!.Save(GameManager.SoundOnTag, value);
    }
}

/// <summary>A host service whose presence asks for the sound toggle to start switched off.</summary>
public sealed class MuteAtLaunch;
