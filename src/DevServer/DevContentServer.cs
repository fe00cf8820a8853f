using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarnik.DevServer;

/// <summary>A request the dev content server answered: its status, body length (when known) and the time to send it.</summary>
public sealed record ServedRequest(string Method, string Path, int StatusCode, long? Bytes, TimeSpan Elapsed);

/// <summary>
/// The development content server, on 127.0.0.1 only: answers the update-info request at
/// <see cref="UpdateInfoPath"/> with a content root pointing at itself, serves a content
/// folder as static files below that root, and answers the routes a game's server side adds.
/// </summary>
public sealed class DevContentServer : IAsyncDisposable, IDisposable
{
    /// <summary>Path of the update-info endpoint (the query is ignored).</summary>
    public const string UpdateInfoPath = "/UpdateConfig/UpdateConfig.txt";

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

    /// <summary>Paths (without query) of the requests answered so far, in order of arrival.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Raised for each request with its method and path, on a server thread.</summary>
    public event Action<string, string> RequestReceived;

    /// <summary>Raised when a response has been sent, on a server thread.</summary>
    public event Action<ServedRequest> RequestCompleted;

    /// <summary>Category of the server's log line per request: method, path, status, bytes written and time taken.</summary>
    public const string LogCategory = "Tarnik.DevServer";

    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    /// <summary>Starts serving <paramref name="contentRoot"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    /// <param name="logging">Adds the providers that receive the request lines of <see cref="LogCategory"/>; null logs nothing.</param>
    /// <param name="routes">Maps a game's own endpoints (a score board, for example) beside the content; null maps none.</param>
    /// <exception cref="DevServerException">The folder does not exist, or the port is out of range or taken.</exception>
    public static async Task<DevContentServer> StartAsync(string contentRoot, int port = 0, UpdateInfoOptions updateInfo = null,
        Action<ILoggingBuilder> logging = null, Action<IEndpointRouteBuilder> routes = null)
    {
        if (File.Exists(contentRoot))
            throw new DevServerException($"The content folder '{contentRoot}' is a file, not a folder.");
        if (!Directory.Exists(contentRoot))
            throw new DevServerException($"The content folder '{contentRoot}' does not exist.");
        if (port is < 0 or > 65535)
            throw new DevServerException($"The port {port} is outside 0 to 65535.");
        contentRoot = Path.GetFullPath(contentRoot);
        updateInfo ??= new UpdateInfoOptions();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // A failed start is this method's exception; the host's own report of it would only repeat it with a stack trace.
        builder.Logging.AddFilter((category, level) => category == LogCategory || (level >= LogLevel.Warning && category != HostCategory));
        logging?.Invoke(builder.Logging);
        // The server lives inside another program (the Player, a test, tncontent serve), which owns
        // its shutdown: no console lifetime that would swallow Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new DevContentServer(app, contentRoot);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);

        app.Use(async (context, next) =>
        {
            server._requests.Enqueue(context.Request.Path.Value);
            server.RequestReceived?.Invoke(context.Request.Method, context.Request.Path.Value);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var body = new CountingStream(context.Response.Body);
            context.Response.Body = body;
            try
            {
                await next();
            }
            catch when (!context.Response.HasStarted)
            {
                // The server answers an exception with 500; the line says so rather than the status not yet set.
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                throw;
            }
            finally
            {
                var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                log.LogInformation("{Method} {Path} {Status} {Bytes} bytes {Milliseconds:0.0} ms", context.Request.Method,
                    context.Request.Path.Value, context.Response.StatusCode, body.Written, elapsed.TotalMilliseconds);
                server.RequestCompleted?.Invoke(new ServedRequest(context.Request.Method, context.Request.Path.Value,
                    context.Response.StatusCode, context.Response.ContentLength, elapsed));
            }
        });
        app.MapGet(UpdateInfoPath, () => Results.Text(UpdateInfoDocument.ToJson(server.BaseUrl, updateInfo), "application/json"));
        try
        {
            routes?.Invoke(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new RootBoundFileProvider(contentRoot),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });

        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // A port taken comes as an IOException, one the user may not bind (below 1024) as the bare SocketException.
            await app.DisposeAsync();
            throw new DevServerException($"Cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        server.BaseUrl = $"http://127.0.0.1:{new Uri(app.Urls.First()).Port}/";
        return server;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Passes a response body through and counts the bytes that reached it.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Written { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            inner.Write(buffer);
            Written += buffer.Length;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Written += buffer.Length;
        }

        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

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
