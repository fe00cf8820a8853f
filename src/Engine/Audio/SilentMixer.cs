namespace Tarnik.Engine.Audio;

/// <summary>
/// A mixer without a device: it keeps each source's place in its clip by the loop's time, exactly
/// as a device would play it, and outputs nothing. Headless runs use it, and so does a window
/// without an audio device; tests read its state.
/// </summary>
public sealed class SilentMixer : AudioMixer
{
    private readonly LoopTime _time;
    private readonly List<Voice> _voices = new();

    /// <summary>Creates the mixer on the time of a loop.</summary>
    public SilentMixer(LoopTime time)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    /// <summary>Number of sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            int count = 0;
            foreach (var voice in _voices)
                if (voice.Playing) count++;
            return count;
        }
    }

    /// <summary>How far into its clip <paramref name="source"/> has played, or null when it does not play.</summary>
    public TimeSpan? Position(AudioSource source)
    {
        var voice = Find(source);
        return voice is { Playing: true } ? TimeSpan.FromSeconds(_time.SinceStart - voice.PassStart) : null;
    }

    public override void Load(AudioSource source) { }

    public override void Play(AudioSource source)
    {
        var voice = Find(source);
        if (voice == null) _voices.Add(voice = new Voice(source));
        voice.Playing = true;
        voice.Loops = source.Loop;
        voice.PassStart = _time.SinceStart;
    }

    public override void Stop(AudioSource source)
    {
        if (Find(source) is { } voice) voice.Playing = false;
    }

    public override void Release(AudioSource source)
    {
        if (Find(source) is { } voice) _voices.Remove(voice);
    }

    public override bool IsPlaying(AudioSource source) => Find(source)?.Playing == true;

    public override void Update()
    {
        double now = _time.SinceStart;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            // A source destroyed before it ever woke had no destroy callback to release it.
            if (voice.Source.IsDestroyed)
            {
                _voices.RemoveAt(i);
                continue;
            }
            if (!voice.Playing) continue;
            double length = voice.Source.Clip.Duration.TotalSeconds;
            if (now - voice.PassStart < length) continue;
            // A looping clip starts its next pass where the last one ended; any other ends.
            if (voice.Loops) voice.PassStart += Math.Floor((now - voice.PassStart) / length) * length;
            else voice.Playing = false;
        }
    }

    private Voice Find(AudioSource source)
    {
        foreach (var voice in _voices)
            if (voice.Source == source) return voice;
        return null;
    }

    private sealed class Voice(AudioSource source)
    {
        public AudioSource Source { get; } = source;
        public bool Playing { get; set; }
        public bool Loops { get; set; }
        public double PassStart { get; set; }
    }
}
