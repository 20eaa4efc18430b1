using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The sound switch: the saved "vol" (1 on, 0 off) drives the listener volume and the two icons; a
/// press toggles it once, and the switch is armed again when the pointer comes up.
/// </summary>
public class sound_on_of : Component
{
    /// <summary>Element 0 shows while sound is on, element 1 while it is off.</summary>
    public GameObject[] sound_obj = Array.Empty<GameObject>();
    public float vol;
    public bool sound_but;

    protected override void OnCreate()
    {
        vol = Store.GetFloat(SavedKeys.Volume);
        sound_but = true;
        AddComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        vol = Store.GetFloat(SavedKeys.Volume);
        Audio.ListenerVolume = vol;
        if (vol == 0f) ShowIcons(on: false);
        else if (vol == 1f) ShowIcons(on: true);
        if (Input.PointerReleased) sound_but = true;
    }

    protected override void OnPointerPressed() => soundon_off();

    protected override void OnPointerReleased() => sound_but = true;

    public void soundon_off()
    {
        if (!sound_but) return;
        float next;
        if (vol == 1f) next = 0f;
        else if (vol == 0f) next = 1f;
        else return;
        vol = next;
        Store.SetFloat(SavedKeys.Volume, next);
        Store.Save();
        sound_but = false;
    }

    private void ShowIcons(bool on)
    {
        if (sound_obj.Length < 2) return;
        sound_obj[0]?.SetActive(on);
        sound_obj[1]?.SetActive(!on);
    }
}
