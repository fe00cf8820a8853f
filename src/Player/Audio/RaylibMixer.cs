using System.Runtime.InteropServices;
using Raylib_cs;
using Tarnik.Engine;
using Tarnik.Engine.Audio;

namespace Tarnik.Player.Audio;

/// <summary>
/// Plays the audio sources of the window's loop through Raylib's audio device. The device opens
/// when the game loads its first clip; when none can be opened the game runs silent on a
/// <see cref="SilentMixer"/>, after one warning. A clip that plays once is a Raylib sound; a
/// looping one streams, so that its passes follow each other without a gap.
/// </summary>
internal sealed unsafe class RaylibMixer : AudioMixer, IDisposable
{
    /// <summary>The warning of a run without an audio device.</summary>
    public const string NoDeviceWarning = "No audio device could be opened; the game runs silent.";

    private readonly SilentMixer _silent;
    private readonly List<Voice> _voices = new();
    private bool _tried;
    private bool _open;
    private bool _disposed;

    public RaylibMixer(LoopTime time)
    {
        _silent = new SilentMixer(time);
    }

    /// <summary>True while the audio device is open.</summary>
    public bool HasDevice => _open;

    public override void Load(AudioSource source)
    {
        if (!UsesDevice) _silent.Load(source);
        else FindOrLoad(source);
    }

    public override void Play(AudioSource source)
    {
        if (!UsesDevice)
        {
            _silent.Play(source);
            return;
        }
        FindOrLoad(source).Play(source.Loop, source.Volume);
    }

    public override void Stop(AudioSource source)
    {
        if (!UsesDevice) _silent.Stop(source);
        else Find(source)?.Stop();
    }

    public override void Release(AudioSource source)
    {
        _silent.Release(source);
        if (Find(source) is not { } voice) return;
        voice.Dispose();
        _voices.Remove(voice);
    }

    public override bool IsPlaying(AudioSource source) => UsesDevice ? Find(source)?.IsPlaying == true : _silent.IsPlaying(source);

    public override void Update()
    {
        _silent.Update();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (voice.Source.IsDestroyed)
            {
                voice.Dispose();
                _voices.RemoveAt(i);
            }
            else voice.Update(voice.Source.Volume);
        }
    }

    /// <summary>Unloads every sound and closes the device; later calls play nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices) voice.Dispose();
        _voices.Clear();
        if (_open) Raylib.CloseAudioDevice();
        _open = false;
    }

    private bool UsesDevice
    {
        get
        {
            if (!_tried && !_disposed)
            {
                _tried = true;
                _open = OpenDevice();
                if (!_open) Log.Warning(NoDeviceWarning);
            }
            return _open;
        }
    }

    // Raylib and the ALSA library report a missing device themselves, in many lines; the warning says it once.
    private static bool OpenDevice()
    {
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    private Voice Find(AudioSource source)
    {
        foreach (var voice in _voices)
            if (voice.Source == source) return voice;
        return null;
    }

    private Voice FindOrLoad(AudioSource source)
    {
        if (Find(source) is { } voice) return voice;
        voice = new Voice(source);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// One source's clip on the device, loaded when it first plays: decoded whole as a sound to play
    /// once, streamed from its bytes to loop (a long piece of music is never decoded whole).
    /// </summary>
    private sealed class Voice : IDisposable
    {
        private readonly SoundClip _clip;
        private Sound _sound;
        private Music _music;
        private byte* _streamed;
        private bool _looping;
        private bool _failed;
        private float _volume = -1f;

        public Voice(AudioSource source)
        {
            Source = source;
            _clip = source.Clip;
        }

        public AudioSource Source { get; }

        public bool IsPlaying => _looping ? _streamed != null && Raylib.IsMusicStreamPlaying(_music) : Raylib.IsSoundValid(_sound) && Raylib.IsSoundPlaying(_sound);

        public void Play(bool loop, float volume)
        {
            Stop();
            _looping = loop;
            if (!(loop ? LoadMusic() : LoadSound())) return;
            _volume = -1f;
            Update(volume);
            if (loop) Raylib.PlayMusicStream(_music);
            else Raylib.PlaySound(_sound);
        }

        public void Stop()
        {
            if (_streamed != null) Raylib.StopMusicStream(_music);
            if (Raylib.IsSoundValid(_sound)) Raylib.StopSound(_sound);
        }

        public void Update(float volume)
        {
            if (_looping ? _streamed == null : !Raylib.IsSoundValid(_sound)) return;
            if (volume != _volume)
            {
                _volume = volume;
                if (_looping) Raylib.SetMusicVolume(_music, volume);
                else Raylib.SetSoundVolume(_sound, volume);
            }
            if (_looping) Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (Raylib.IsSoundValid(_sound)) Raylib.UnloadSound(_sound);
            _sound = default;
            if (_streamed != null)
            {
                Raylib.UnloadMusicStream(_music);
                NativeMemory.Free(_streamed);
                _streamed = null;
            }
        }

        private bool LoadSound()
        {
            if (Raylib.IsSoundValid(_sound)) return true;
            if (_failed) return false;
            if (TryDecode(_clip, out var wave))
            {
                _sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            return Raylib.IsSoundValid(_sound) || Fail();
        }

        // The stream reads the clip's bytes while it plays: they are copied where the collector does not move them.
        private bool LoadMusic()
        {
            if (_streamed != null) return true;
            if (_failed) return false;
            int length = _clip.Bytes.Length;
            _streamed = (byte*)NativeMemory.Alloc((nuint)length);
            _clip.Bytes.Span.CopyTo(new Span<byte>(_streamed, length));
            fixed (byte* type = FileType(_clip))
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _streamed, length);
            if (Raylib.IsMusicValid(_music))
            {
                _music.Looping = true;
                return true;
            }
            NativeMemory.Free(_streamed);
            _streamed = null;
            return Fail();
        }

        private bool Fail()
        {
            _failed = true;
            Log.Error($"Sound '{_clip.Name}' could not be decoded; it stays silent.");
            return false;
        }
    }

    /// <summary>Decodes <paramref name="clip"/> into samples in memory, which the caller unloads; false when Raylib cannot decode it.</summary>
    internal static bool TryDecode(SoundClip clip, out Wave wave)
    {
        using var pin = clip.Bytes.Pin();
        fixed (byte* type = FileType(clip))
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, (byte*)pin.Pointer, clip.Bytes.Length);
        if (Raylib.IsWaveValid(wave)) return true;
        if (wave.Data != null) Raylib.UnloadWave(wave);
        wave = default;
        return false;
    }

    private static ReadOnlySpan<byte> FileType(SoundClip clip) => clip.Format == SoundFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;
}
