/*
 * Checks that a download broken off halfway is completed by a partial (206) response, once from
 * DevContentServer and once from nginx. Each test publishes version 9, starts its server, lets
 * LeaveHalfAsync plant the first half with its record, and runs a Player that quits after its
 * start. The proof comes from the server's side: a 206 for the bundle with exactly the byte count
 * LeaveHalfAsync returned. Planting has to follow the server start, because the record holds that
 * server's URL and validators.
 */
using System.Text.Json;
using Tarnik.DevServer;

namespace Tarnik.EndToEnd.Tests;

/// <summary>A partial download left by an earlier start is continued with a range request by the real servers.</summary>
public class ResumeServerTests
{
    private const string BundlePath = "android/hybrid/hf/hf.ab";

    /// <summary>Puts the first half of the published bundle and its record where an interrupted start leaves them.</summary>
    private static async Task<long> LeaveHalfAsync(ContentSetup setup, string cdnRoot)
    {
        byte[] bundle = File.ReadAllBytes(Path.Combine(setup.ContentRoot, BundlePath));
        using var client = new HttpClient();
        // The validators come from the server under test, so the record matches what it will
        // compare later; one it does not send is recorded as null.
        using var head = await client.GetAsync(cdnRoot + BundlePath, HttpCompletionOption.ResponseHeadersRead);
        string etag = head.Headers.ETag?.ToString();
        string lastModified = head.Content.Headers.TryGetValues("Last-Modified", out var values) ? values.First() : null;
        string temp = Path.Combine(setup.DataPath, "assetbundles/android/DownloadTemp");
        Directory.CreateDirectory(temp);
        // Integer division leaves the odd byte to the rest: of 1001 bytes, 500 go to disk and 501
        // is returned.
        long half = bundle.Length / 2;
        File.WriteAllBytes(Path.Combine(temp, "hf.ab.part"), bundle[..(int)half]);
        File.WriteAllText(Path.Combine(temp, "hf.ab.part.json"), JsonSerializer.Serialize(new
        {
            Version = 9L, Url = cdnRoot + BundlePath + "?v=9", Length = (long?)bundle.Length, ETag = etag, LastModified = lastModified,
        }));
        return bundle.Length - half;
    }

    [Fact]
    public async Task TheDevContentServerAnswersTheRest()
    {
        using var setup = new ContentSetup();
        setup.Publish(9);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);
        var served = new List<ServedRequest>();
        // Subscribed before the Player starts so its requests are not missed; the lock keeps the
        // handler and the assertion from using the list at once.
        server.RequestCompleted += r => { lock (served) served.Add(r); };
        long rest = await LeaveHalfAsync(setup, server.BaseUrl);

        using var player = PlayerProcess.Start([.. setup.PlayerArgs(server.UpdateHost), "--quit-after-start"]);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
        Assert.True(player.WaitFor("HF 游戏开始 version=9 build=base", TimeSpan.FromSeconds(5)), player.Output);
        lock (served) Assert.Contains(served, r => r.Path == "/" + BundlePath && r.StatusCode == 206 && r.Bytes == rest);
    }

    [NginxFact]
    public async Task NginxAnswersTheRest()
    {
        using var setup = new ContentSetup();
        setup.Publish(9);
        using var nginx = Nginx.Start(setup.ContentRoot);
        // The update info has to exist as a file for nginx to serve it, and can be written only
        // once BaseUrl is known.
        string infoPath = Path.Combine(setup.ContentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(infoPath)!);
        File.WriteAllText(infoPath, UpdateInfoDocument.ToJson(nginx.BaseUrl, new UpdateInfoOptions()));
        long rest = await LeaveHalfAsync(setup, nginx.BaseUrl);

        using var player = PlayerProcess.Start([.. setup.PlayerArgs(nginx.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath), "--quit-after-start"]);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
        Assert.True(player.WaitFor("HF 游戏开始 version=9 build=base", TimeSpan.FromSeconds(5)), player.Output);
        // The space after the count stops a longer number from matching, as 501 would match 5012.
        Assert.Contains($"GET /{BundlePath} 206 {rest} ", File.ReadAllText(nginx.AccessLog));
    }
}
