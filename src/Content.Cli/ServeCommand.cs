/*
 * Starts the dev content server, prints its addresses and keeps the process alive until a stop
 * signal. The action first fills the update info from the options, then starts the server, and
 * only a successful start leads on to ServeUntilStopped. Both signals complete one shared task
 * there, after which the action disposes the server and reports success.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Tarnik.CommandLine;
using Tarnik.DevServer;

namespace Tarnik.Content.Cli;

/// <summary>serve: runs the dev content server until Ctrl+C or SIGTERM; it serves content only, no game routes.</summary>
internal static class ServeCommand
{
    public static Command Create()
    {
        var root = CliOptions.Required("--root", "DIR", "the content root to serve");
        var port = OptionRules.Port("the port on 127.0.0.1 (default: 8001)");
        var isShowProgress = OptionRules.Int32("--is-show-progress", "is_show_progress of the update info", 1);
        var status = OptionRules.Int32("--status", "status of the update info", 0);
        var extension = CliOptions.Optional("--extension", "TEXT", "extension of the update info");
        var appStoreUrl = CliOptions.Optional("--appstoreurl", "URL", "appstoreurl of the update info");
        var gcid = CliOptions.Optional("--gcid", "TEXT", "gcid of the update info");
        var command = new Command("serve", "The dev content server on 127.0.0.1.") { root, port, isShowProgress, status, extension, appStoreUrl, gcid };
        // Does not use Program.Guarded, which takes a synchronous Action: an async lambda passed
        // to it would become async void, and Guarded would return success at the first await.
        command.SetAction(async parsed =>
        {
            var info = new UpdateInfoOptions
            {
                IsShowProgress = parsed.GetValue(isShowProgress),
                Status = parsed.GetValue(status),
                Extension = parsed.GetValue(extension),
                AppStoreUrl = parsed.GetValue(appStoreUrl),
                Gcid = parsed.GetValue(gcid),
            };
            // Declared outside the try so that the catch covers only the start, not failures while
            // serving.
            DevContentServer server;
            try
            {
                // The port is null when not given, and 8001 is filled in here.
                server = await DevContentServer.StartAsync(parsed.GetValue(root), parsed.GetValue(port) ?? 8001, info,
                    logging => logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }));
            }
            catch (DevServerException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return ExitCode.Failure;
            }
            // Disposal finishes before the exit code is returned, also when waiting throws.
            await using (server)
                await ServeUntilStopped(server);
            return ExitCode.Success;
        });
        return command;
    }

    private static async Task ServeUntilStopped(DevContentServer server)
    {
        Console.WriteLine($"serving {server.ContentRoot} at {server.BaseUrl}");
        Console.WriteLine($"update host: {server.UpdateHost}");
        Console.WriteLine("press Ctrl+C to stop");

        // Completed from either handler, which run on other threads than this method's caller.
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process after the handler, and the server
            // would not be disposed.
            e.Cancel = true;
            // TrySetResult ignores a repeated signal, where SetResult would throw on the second
            // one.
            stop.TrySetResult();
        };
        // The registration has to live until the wait is over, since disposing it removes the
        // handler.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            // Suppresses the default handling of SIGTERM, so that shutdown takes the same path as
            // Ctrl+C.
            context.Cancel = true;
            stop.TrySetResult();
        });
        await stop.Task;
    }
}
