namespace BrawlLine.Engine;

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Music follows the music volume setting, everything else the effects volume.</summary>
    public bool IsMusic;

    /// <summary>Left -1 to right 1.</summary>
    public float Pan;

    /// <summary>Playback speed and pitch, followed while the sound plays (an engine or wheels with the speed), 0.25 to 4.</summary>
    public float Pitch = 1f;

    /// <summary>Placed in the stereo image by where its object is on screen (added to <see cref="Pan"/>).</summary>
    public bool Spatial;

    /// <summary>
    /// The object this sound belongs to (its own object unless set): a blow's sound plays on the flash it leaves,
    /// but it is the struck fighter's. A sound in the world (<see cref="Spatial"/>) starts again on the same object
    /// only <see cref="AudioSystem.RestartSeconds"/> after its last start (a button's click answers every press);
    /// the record names this object.
    /// </summary>
    public GameObject? Owner;

    /// <summary>Seconds into the clip, advanced in real time while the listener is not paused.</summary>
    public float PlayPosition { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>The latest play reached the mix (or merged with the same sound starting at that moment).</summary>
    public bool Heard { get; internal set; }

    // Mixer side, touched only on the main thread.
    internal long Voice;
    internal bool StartPending;
    internal bool StopPending;

    public void Play()
    {
        if (Clip is null) return;
        AudioSystem audio = Engine.Audio;
        if (!Loop && (audio.Clock - Clip.LastStart < AudioSystem.RestackSeconds || (Spatial && audio.TooSoonOn(Clip, Owner ?? GameObject))))
        {
            // The same clip a moment ago (one blow on two zones, a hit and a blast in one step), or again on the
            // same fighter while its last one still rings (one blow over several frames): one sound.
            audio.Record("merge", this);
            Heard = true;
            return;
        }
        Clip.LastStart = audio.Clock;
        if (!Loop && Spatial) audio.StartedOn(Clip, Owner ?? GameObject);
        PlayPosition = 0f;
        IsPlaying = true;
        Heard = false;
        StartPending = true;
        StopPending = false;
        audio.Record("play", this);
    }

    public void Stop()
    {
        if (!IsPlaying && !StartPending) return;
        IsPlaying = false;
        StartPending = false;
        StopPending = true;
        Engine.Audio.Record("stop", this);
    }

    internal override void Attached() => Engine.Audio.Sources.Add(this);

    internal override void Detached()
    {
        Engine.Audio.Let(this);
        IsPlaying = false;
        Engine.Audio.Sources.Remove(this);
    }

    internal override void ActiveChanged(bool active)
    {
        if (active) return;
        // A sound asked for in this very frame is never heard; one already sounding rings out unless it loops.
        bool sounding = IsPlaying;
        StartPending = false;
        if (sounding)
        {
            IsPlaying = false;
            Engine.Audio.Record("stop", this);
        }
        Engine.Audio.Let(this);
    }
}
