using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.Profile;

namespace Quindle.Ui;

/// <summary>The sound on/off toggle: sets the master volume and remembers the choice.</summary>
public sealed class SoundToggle : Component
{
    protected override void Start()
    {
        GetComponent<Toggle>()!.isOn = GameManager.Instance!.Load(GameManager.SoundOnTag, true);
    }

    public void OnToggle(bool value)
    {
        scene.Audio.masterVolume = value ? 1f : 0f;
        GameManager.Instance!.Save(GameManager.SoundOnTag, value);
    }
}
