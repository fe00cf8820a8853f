namespace Tarnik.Engine.Audio;

/// <summary>
/// Plays a <see cref="SoundClip"/> through the mixer of its object's loop (<see cref="GameLoop.Audio"/>).
/// <see cref="Play"/> starts the clip from its beginning (again, when it already plays); destroying
/// the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private SoundClip _clip;
    private float _volume = 1f;

    /// <summary>The sound to play; setting another one stops the one that plays.</summary>
    public SoundClip Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            Mixer.Release(this);
            _clip = value;
            if (value != null) Mixer.Load(this);
        }
    }

    /// <summary>Whether the clip starts over when it ends, until <see cref="Stop"/>; read when <see cref="Play"/> starts it.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness from 0 (silent) to 1 (as recorded, the default); other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying => _clip != null && !IsDestroyed && Mixer.IsPlaying(this);

    /// <summary>Plays the clip from its beginning.</summary>
    /// <exception cref="InvalidOperationException">No <see cref="Clip"/> is set, or the source was destroyed.</exception>
    public void Play()
    {
        if (IsDestroyed) throw new InvalidOperationException("A destroyed audio source cannot play.");
        if (_clip == null) throw new InvalidOperationException($"Audio source on '{SceneObject.Name}' has no clip to play; set Clip first.");
        Mixer.Play(this);
    }

    /// <summary>Stops the clip; nothing happens when it does not play.</summary>
    public void Stop()
    {
        if (_clip != null && !IsDestroyed) Mixer.Stop(this);
    }

    protected internal override void OnDestroyed() => Mixer.Release(this);

    private AudioMixer Mixer => SceneObject.Loop.Audio;
}
