using Engine;
using Engine.Audio;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// Mirrors a UI toggle onto the mixer's master mute: ticked means muted. At start the toggle is set from
/// <see cref="IsOn"/>; every later change of the toggle is handed to the <see cref="IsOn"/> setter.
/// </summary>
public class MasterVolumeToggle : Component
{
    /// <summary>The UI toggle; the one on the same object when left empty.</summary>
    public Toggle? toggle;

    private Action<bool>? _listener;

    /// <summary>The master channel's mute flag.</summary>
    public virtual bool IsOn
    {
        get => Mixer?.Master.Mute ?? false;
        set
        {
            // Through the progress store when there is one, so the switch survives a restart.
            var data = GameDataManager.Instance;
            if (data != null)
            {
                data.IsMasterMute = value;
                return;
            }
            var mixer = Mixer;
            if (mixer != null)
            {
                mixer.Master.Mute = value;
            }
        }
    }

    protected AudioMixer? Mixer => GameObject.Scene is { } scene ? AudioSystem.Get(scene).Mixer : null;

    protected override void OnStart()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle == null)
        {
            return;
        }
        toggle.SetIsOnWithoutNotify(IsOn);
        _listener ??= OnToggleChanged;
        toggle.OnValueChanged.AddListener(_listener);
    }

    protected override void OnDestroy()
    {
        if (toggle != null && _listener != null)
        {
            toggle.OnValueChanged.RemoveListener(_listener);
        }
    }

    private void OnToggleChanged(bool value) => IsOn = value;
}

/// <summary>The master-mute toggle that shows its state by swapping an image's sprite instead of a check mark.</summary>
public class MasterVolumeToggleEx : MasterVolumeToggle
{
    /// <summary>Sprite shown while the master channel plays.</summary>
    public string? VolumeIamge;

    /// <summary>Sprite shown while it is muted.</summary>
    public string? MuteIamge;

    /// <summary>The image whose sprite is swapped.</summary>
    public Image? toggleImage;

    public override bool IsOn
    {
        get
        {
            bool muted = base.IsOn;
            ShowSprite(muted);
            return muted;
        }
        set
        {
            ShowSprite(value);
            base.IsOn = value;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (toggle != null)
        {
            // Only the sprite swap shows the state.
            toggle.CheckGraphic = null;
        }
    }

    private void ShowSprite(bool muted)
    {
        if (toggleImage != null)
        {
            toggleImage.Sprite = muted ? MuteIamge : VolumeIamge;
        }
    }
}
