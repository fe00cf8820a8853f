using System.Diagnostics;

namespace Tarnik.Testing;

/// <summary>
/// Records what one process plays on the PulseAudio server of the environment with parec, as
/// 16-bit mono samples, and keeps the loudest sample heard. <c>.ci/run</c> starts such a
/// server on a null sink; the recording is paced by it, so waiting for samples waits for real time.
/// </summary>
public sealed class PulseRecorder : IDisposable
{
    private const int Rate = 8000;
    private readonly Process _parec;
    private readonly Task _reading;
    private readonly object _gate = new();
    private long _samples;
    private int _peak;
    private bool _ended;

    private PulseRecorder(Process parec)
    {
        _parec = parec;
        _reading = Task.Run(ReadAsync);
    }

    /// <summary>Why nothing can be recorded (no parec, or no server answers), or null when it can.</summary>
    public static string Unavailable()
    {
        if (XvfbSession.FindOnPath("parec") == null || XvfbSession.FindOnPath("pactl") == null)
            return "parec and pactl (PulseAudio's tools) are not installed";
        var info = ProcessRunner.Run(new ProcessStartInfo("pactl") { ArgumentList = { "info" } }, TimeSpan.FromSeconds(10));
        return info.ExitCode == 0 ? null : "no PulseAudio server answers (.ci/run starts one on a null sink)";
    }

    /// <summary>
    /// Starts recording the stream that the process <paramref name="processId"/> plays, once it has
    /// one, so that other programs on the same server are not heard; throws <see cref="TimeoutException"/>
    /// when it has none within <paramref name="timeout"/>.
    /// </summary>
    public static PulseRecorder Start(int processId, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        int? stream;
        while ((stream = FindStream(processId, out string streams)) == null)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Process {processId} plays no stream on the audio server:\n{streams}");
            Thread.Sleep(100);
        }
        var start = new ProcessStartInfo("parec")
        {
            ArgumentList = { $"--monitor-stream={stream}", "--raw", "--format=s16le", "--channels=1", $"--rate={Rate}", "--latency-msec=20" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return new PulseRecorder(Process.Start(start)!);
    }

    // pactl lists each stream as "Sink Input #N" followed by its properties, among them application.process.id = "PID".
    private static int? FindStream(int processId, out string streams)
    {
        streams = ProcessRunner.Run(new ProcessStartInfo("pactl") { ArgumentList = { "list", "sink-inputs" } }, TimeSpan.FromSeconds(10)).Output;
        int? current = null;
        foreach (string line in streams.Split('\n'))
        {
            string text = line.Trim();
            if (text.StartsWith("Sink Input #", StringComparison.Ordinal)) current = int.Parse(text["Sink Input #".Length..]);
            else if (text == $"application.process.id = \"{processId}\"") return current;
        }
        return null;
    }

    /// <summary>The loudest sample recorded so far, 0 to 32768.</summary>
    public int Peak
    {
        get { lock (_gate) return _peak; }
    }

    /// <summary>Waits until <paramref name="duration"/> of sound has been recorded in all; false when parec ended or 10 s passed first.</summary>
    public bool WaitForRecorded(TimeSpan duration) => WaitUntil(() => _samples >= duration.TotalSeconds * Rate, TimeSpan.FromSeconds(10));

    /// <summary>Waits until a sample at least <paramref name="loudness"/> was recorded; false when parec ended or <paramref name="timeout"/> passed first.</summary>
    public bool WaitForPeak(int loudness, TimeSpan timeout) => WaitUntil(() => _peak >= loudness, timeout);

    private bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _ended) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[4096];
        var output = _parec.StandardOutput.BaseStream;
        int carry = -1;
        try
        {
            int read;
            while ((read = await output.ReadAsync(buffer)) > 0)
            {
                lock (_gate)
                {
                    for (int i = 0; i < read; i++)
                    {
                        if (carry < 0) { carry = buffer[i]; continue; }
                        int sample = Math.Abs((int)(short)(carry | buffer[i] << 8));
                        carry = -1;
                        _samples++;
                        if (sample > _peak) _peak = sample;
                    }
                    Monitor.PulseAll(_gate);
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                _ended = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        // The read ends with the process, or fails once its pipe is closed.
        _reading.ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(5));
        _parec.Dispose();
    }
}
