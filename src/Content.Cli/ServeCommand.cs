namespace Tarnik.Content.Cli;

/// <summary>serve: runs the dev content server until Ctrl+C or SIGTERM.</summary>
internal static class ServeCommand
{
    public static async Task RunAsync(Options options)
    {
        var root = options.Required("root");
        int port = InputCheck.Int32(options.Get("port", "8001"), "port");
        var info = new UpdateInfoOptions
        {
            IsShowProgress = InputCheck.Int32(options.Get("is-show-progress", "1"), "is_show_progress value"),
            Status = InputCheck.Int32(options.Get("status", "0"), "status value"),
            Extension = options.Get("extension"),
            AppStoreUrl = options.Get("appstoreurl"),
            Gcid = options.Get("gcid"),
        };
        options.RejectUnknown();

        await using var server = await DevContentServer.StartAsync(root, port, info);
        server.RequestReceived += (method, path) => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {method} {path}");
        Console.WriteLine($"serving {server.ContentRoot} at {server.BaseUrl}");
        Console.WriteLine($"update host: {server.UpdateHost}");
        Console.WriteLine("press Ctrl+C to stop");

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        await stop.Task;
    }
}
