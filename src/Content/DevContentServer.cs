using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarnik.Content;

/// <summary>A request the dev content server answered: its status, body length (when known) and the time to send it.</summary>
public sealed record ServedRequest(string Method, string Path, int StatusCode, long? Bytes, TimeSpan Elapsed);

/// <summary>
/// The development content server, on 127.0.0.1 only: answers the update-info request at
/// <see cref="UpdateInfoPath"/> with a content root pointing at itself, serves a content
/// folder as static files below that root, and keeps a score board at /scores.
/// </summary>
public sealed class DevContentServer : IAsyncDisposable, IDisposable
{
    /// <summary>Path of the update-info endpoint (the query is ignored).</summary>
    public const string UpdateInfoPath = "/UpdateConfig/UpdateConfig.txt";

    /// <summary>Path of the score board: POST adds an entry, GET lists the best ones.</summary>
    public const string ScoresPath = "/scores";

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();

    private DevContentServer(WebApplication app, string contentRoot)
    {
        _app = app;
        ContentRoot = contentRoot;
    }

    /// <summary>The folder served as content.</summary>
    public string ContentRoot { get; }

    /// <summary>Root URL with a trailing slash, for example http://127.0.0.1:8001/.</summary>
    public string BaseUrl { get; private set; }

    /// <summary>The update-info endpoint URL, the value for updateHost in Dev_Setting.xml.</summary>
    public string UpdateHost => BaseUrl.TrimEnd('/') + UpdateInfoPath;

    public ScoreBoard Scores { get; } = new();

    /// <summary>Paths (without query) of the requests answered so far, in order of arrival.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Raised for each request with its method and path, on a server thread.</summary>
    public event Action<string, string> RequestReceived;

    /// <summary>Raised when a response has been sent, on a server thread.</summary>
    public event Action<ServedRequest> RequestCompleted;

    /// <summary>Starts serving <paramref name="contentRoot"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<DevContentServer> StartAsync(string contentRoot, int port = 0, UpdateInfoOptions updateInfo = null)
    {
        if (!Directory.Exists(contentRoot))
            throw new ContentException($"The content folder '{contentRoot}' does not exist.");
        if (port is < 0 or > 65535)
            throw new ContentException($"The port {port} is outside 0 to 65535.");
        contentRoot = Path.GetFullPath(contentRoot);
        updateInfo ??= new UpdateInfoOptions();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The server lives inside another program (the Player, a test, tncontent serve), which owns
        // its shutdown: no console lifetime that would swallow Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new DevContentServer(app, contentRoot);

        app.Use(async (context, next) =>
        {
            server._requests.Enqueue(context.Request.Path.Value);
            server.RequestReceived?.Invoke(context.Request.Method, context.Request.Path.Value);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            await next();
            server.RequestCompleted?.Invoke(new ServedRequest(context.Request.Method, context.Request.Path.Value,
                context.Response.StatusCode, context.Response.ContentLength, System.Diagnostics.Stopwatch.GetElapsedTime(started)));
        });
        app.MapGet(UpdateInfoPath, () => Results.Text(UpdateInfoDocument.ToJson(server.BaseUrl, updateInfo), "application/json"));
        app.MapPost(ScoresPath, server.PostScore);
        app.MapGet(ScoresPath, (int? top) => Results.Json(server.Scores.Top(top ?? 10)));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(contentRoot),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });

        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new ContentException($"Cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        server.BaseUrl = $"http://127.0.0.1:{new Uri(app.Urls.First()).Port}/";
        return server;
    }

    private async Task<IResult> PostScore(HttpRequest request)
    {
        ScoreEntry entry;
        try
        {
            entry = await JsonSerializer.DeserializeAsync<ScoreEntry>(request.Body);
        }
        catch (JsonException e)
        {
            return Results.BadRequest(e.Message);
        }
        string error = Scores.Add(entry);
        return error == null ? Results.Json(Scores.Top(10)) : Results.BadRequest(error);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
