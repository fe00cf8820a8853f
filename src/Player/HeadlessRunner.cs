/*
 * Steps the host on the calling thread, sleeping between frames, until a quit request or Ctrl+C
 * sets the shared flag; the flag is checked between steps, so a started frame completes.
 */
using Tarnik.Engine;

namespace Tarnik.Player;

/// <summary>Runs the frame loop without a window at the target frame rate until the game asks to quit.</summary>
internal static class HeadlessRunner
{
    public static int Run(HeadlessHost host)
    {
        bool quit = false;
        Action onQuit = () => quit = true;
        App.QuitRequested += onQuit;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this, Ctrl+C would end the process before the finally block runs.
            e.Cancel = true;
            quit = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            Log.Info("Player running headless");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frame = 0;
            while (!quit)
            {
                host.Step();
                frame++;
                int rate = App.TargetFrameRate > 0 ? App.TargetFrameRate : 60;
                // Counted from the clock's start, so sleep errors don't add up: at 60 frames per
                // second, frame 90 is due at 1.5 s.
                var due = TimeSpan.FromSeconds(frame / (double)rate);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                else if (wait < TimeSpan.FromSeconds(-1)) { clock.Restart(); frame = 0; }
            }
        }
        finally
        {
            App.QuitRequested -= onQuit;
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
