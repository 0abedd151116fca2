/*
 * Links a slider and a stored volume both ways: a drag goes through Moved to the holder, while
 * Update polls the holder so that changes made elsewhere reach the slider.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Audio;

/// <summary>A slider that sets the music or the sound volume and shows the current one.</summary>
public sealed class VolumeSliderScript : Component
{
    public VolumeItem volumeItem;
    public Slider? slider;
    /// <summary>The volume the slider shows.</summary>
    public float myValue;

    protected override void Start()
    {
        slider ??= GetComponent<Slider>();
        if (slider == null) { Log.Warning("volume slider '" + gameObject.name + "' has no slider"); return; }
        slider.onValueChanged += Moved;
        Show(SettingsHolder.Ensure().Volume(volumeItem));
    }

    protected override void Update()
    {
        if (slider == null || SettingsHolder.instance == null) return;
        var current = SettingsHolder.instance.Volume(volumeItem);
        // A moved value of 1.2 is clamped to 1 by the holder, so 1.2 != 1 here puts the slider
        // back at 1.
        if (myValue != current) Show(current);
    }

    protected override void OnDestroy()
    {
        if (slider != null) slider.onValueChanged -= Moved;
    }

    private void Show(float value)
    {
        myValue = value;
        // Setting without notifying keeps a shown value from coming back through Moved as a new
        // change.
        slider?.SetValueWithoutNotify(value);
    }

    private void Moved(float value)
    {
        myValue = value;
        SettingsHolder.Ensure().SetVolume(volumeItem, value);
    }
}
