/*
 * Starts a real dev content server on a temporary folder, sends it requests over HTTP and compares
 * the lines it logged. Both tests pass a LineCollector to the server as a logging provider; the
 * loggers it creates put their formatted lines, with their category, into the collector's one
 * queue. The tests read that queue only after the server's await using block has ended, when the
 * requests are answered and the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tarnik.DevServer;
namespace Tarnik.Content.Tests;

/// <summary>The dev content server's request log: one line per request with method, path, status, bytes written and time.</summary>
public class DevServerLogTests
{
    private static readonly HttpClient s_http = new();

    [Fact]
    public async Task EachRequestIsLoggedWithTheBytesActuallyWritten()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["android"]);
        File.WriteAllBytes(dir["android/hf.ab"], new byte[70_000]);
        var lines = new LineCollector();
        await using (var server = await DevContentServer.StartAsync(dir.Path, 0, logging: l => l.AddProvider(lines)))
        {
            await s_http.GetByteArrayAsync(server.BaseUrl + "android/hf.ab");
            // Both ends of a byte range count, so 0 to 99 asks for 100 bytes. The 206 line must
            // show that 100 and not the file's 70000.
            using var range = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "android/hf.ab") { Headers = { Range = new RangeHeaderValue(0, 99) } };
            (await s_http.SendAsync(range)).Dispose();
            (await s_http.GetAsync(server.BaseUrl + "android/none.ab")).Dispose();
        }

        var logged = lines.Lines.ToArray();
        Assert.All(logged, l => Assert.Equal(DevContentServer.LogCategory, l.Category));
        // Assert.Collection wants exactly three lines in this order. The order is settled because
        // each request is awaited before the next is sent; only the time varies, so the texts are
        // matched by pattern.
        Assert.Collection(logged.Select(l => l.Text),
            l => Assert.Matches(@"^GET /android/hf\.ab 200 70000 bytes \d+\.\d ms$", l),
            l => Assert.Matches(@"^GET /android/hf\.ab 206 100 bytes \d+\.\d ms$", l),
            l => Assert.Matches(@"^GET /android/none\.ab 404 0 bytes \d+\.\d ms$", l));
    }

    [Fact]
    public async Task ARouteThatThrowsIsLoggedWithTheStatusTheClientGets()
    {
        using var dir = new TempFolder();
        var lines = new LineCollector();
        await using (var server = await DevContentServer.StartAsync(dir.Path, 0, logging: l => l.AddProvider(lines),
            routes: r => r.MapGet("/boom", string () => throw new InvalidOperationException("boom"))))
        {
            var answer = await s_http.GetAsync(server.BaseUrl + "boom");
            Assert.Equal(System.Net.HttpStatusCode.InternalServerError, answer.StatusCode);
        }

        // Searches for one matching line and tolerates others. The pattern has no end anchor, so
        // the time is left unchecked.
        Assert.Contains(lines.Lines, l => l.Category == DevContentServer.LogCategory && System.Text.RegularExpressions.Regex.IsMatch(l.Text, @"^GET /boom 500 0 bytes "));
    }

    private sealed class LineCollector : ILoggerProvider
    {
        public ConcurrentQueue<(string Category, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Collector(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Collector(LineCollector owner, string category) : ILogger
        {
            public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Formats at once, so the queue holds finished text and no state object of a request
            /// that is over.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
                owner.Lines.Enqueue((category, formatter(state, exception)));
        }
    }
}
