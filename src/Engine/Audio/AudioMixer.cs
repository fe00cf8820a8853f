namespace Tarnik.Engine.Audio;

/// <summary>
/// Plays the <see cref="AudioSource"/>s of one loop (<see cref="GameLoop.Audio"/>): the Player's
/// window plays them on the audio device, a headless loop keeps a <see cref="SilentMixer"/>.
/// The loop calls <see cref="Update"/> once at the end of every frame; every call comes on the loop's thread.
/// </summary>
public abstract class AudioMixer
{
    /// <summary>Gets <paramref name="source"/>'s <see cref="AudioSource.Clip"/> ready to play; called when the clip is set.</summary>
    public abstract void Load(AudioSource source);

    /// <summary>Plays <paramref name="source"/>'s clip from its start, with its <see cref="AudioSource.Loop"/> and <see cref="AudioSource.Volume"/>.</summary>
    public abstract void Play(AudioSource source);

    /// <summary>Stops <paramref name="source"/>; nothing happens when it does not play.</summary>
    public abstract void Stop(AudioSource source);

    /// <summary>Forgets <paramref name="source"/> and what was loaded for it (it was destroyed, or its clip changed).</summary>
    public abstract void Release(AudioSource source);

    /// <summary>True while <paramref name="source"/>'s clip plays: until its end, or until stopped when it loops.</summary>
    public abstract bool IsPlaying(AudioSource source);

    /// <summary>Follows the sources' <see cref="AudioSource.Loop"/> and <see cref="AudioSource.Volume"/> and moves the sounds on; allocates nothing.</summary>
    public abstract void Update();
}
