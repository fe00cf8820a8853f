/*
 * Starts the serve command as a separate process and talks to it over loopback. One test reads the
 * printed address, asks it for the update information and then fetches files below the cdn address
 * found in the answer. The other occupies a port first and checks how the command reports that it
 * cannot listen.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tarnik.Content.Tests;

/// <summary>tncontent serve, as a developer runs it: it prints its address and answers there until stopped.</summary>
public class ServeCommandTests
{
    [Fact]
    public async Task Serve_prints_its_update_host_and_answers_there()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["hello.txt"], "hi");
        using var outside = new TempFolder();
        File.WriteAllText(outside["secret.txt"], "secret");
        // A link inside the root that leads to a file outside it; the request for it at the end
        // must be answered with 404, not with the target's text.
        File.CreateSymbolicLink(dir["leak.txt"], outside["secret.txt"]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port, so the address has to be read from the
        // output. The status 3 must come back in the JSON.
        foreach (var a in new[] { "exec", ToolRunner.ToolPath, "serve", "--root", dir.Path, "--port", "0", "--status", "3" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            string updateHost = null;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (updateHost == null && DateTime.UtcNow < deadline)
            {
                var line = await process.StandardOutput.ReadLineAsync();
                // A null line means the output has ended, for example because the process failed
                // to start serving; the assertion after the loop then fails.
                if (line == null) break;
                if (line.StartsWith("update host: ")) updateHost = line["update host: ".Length..];
            }
            Assert.NotNull(updateHost);
            Assert.StartsWith("http://127.0.0.1:", updateHost);

            using var http = new HttpClient();
            using var info = JsonDocument.Parse(await http.GetStringAsync(updateHost + "?appid=a&appver=1"));
            Assert.Equal(3, info.RootElement.GetProperty("Data").GetProperty("status").GetInt32());
            string cdn = info.RootElement.GetProperty("Data").GetProperty("cdn").GetString();
            // The file name is appended to cdn without a separator, so the served value has to end
            // with a slash.
            Assert.Equal("hi", await http.GetStringAsync(cdn + "hello.txt"));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(cdn + "leak.txt")).StatusCode);
        }
        finally
        {
            // The server runs until stopped, so it is killed even when an assertion fails. Waiting
            // for its exit comes before the temporary folders are disposed, which happens on
            // leaving the method.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    [Fact]
    public void APortInUseIsOneErrorLineWithoutAStackTrace()
    {
        using var dir = new TempFolder();
        // Listening on port 0 first yields a port that is certainly taken, without a fixed number
        // that might clash.
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
            var result = ToolRunner.Run("serve", "--root", dir.Path, "--port", port.ToString());
            Assert.Equal(1, result.ExitCode);
            // Dropping empty entries removes what follows the final line break, and Assert.Single
            // then both demands exactly one line and returns it for the comparison.
            Assert.StartsWith($"error: Cannot listen on 127.0.0.1:{port}: ", Assert.Single(result.Error.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)));
            Assert.DoesNotContain("   at ", result.Output);
        }
        finally
        {
            taken.Stop();
        }
    }
}
