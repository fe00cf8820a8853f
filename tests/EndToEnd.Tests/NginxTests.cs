/*
 * Both tests publish content to a temporary folder, put an update-info file into it at the path
 * the dev server would use, and let nginx serve that folder. The first runs the Player against it
 * and reads nginx's access log; the second sends requests with `HttpClient` and checks the cache
 * headers, ETag and ranges that resumed and delta downloads depend on. `NginxFact` skips them
 * where nginx is not installed.
 */
using System.Net;
using System.Net.Http.Headers;
using Tarnik.Content;
using Tarnik.DevServer;

namespace Tarnik.EndToEnd.Tests;

/// <summary>The same published content served by nginx (docs/nginx/tarnik.conf), with a static update-info file, starts the game too.</summary>
public class NginxTests
{
    [NginxFact]
    public void Content_served_by_nginx_starts_the_game()
    {
        using var setup = new ContentSetup();
        // Nothing shipped, so the bundle comes whole.
        setup.Publish(9, shipped: false);
        using var nginx = Nginx.Start(setup.ContentRoot);
        // The leading slash has to go: `Path.Combine` would take a rooted second path alone and
        // drop the content root.
        string infoPath = Path.Combine(setup.ContentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(infoPath)!);
        // Written after nginx has started, because the document contains nginx's base URL.
        File.WriteAllText(infoPath, UpdateInfoDocument.ToJson(nginx.BaseUrl, new UpdateInfoOptions()));

        using var player = PlayerProcess.Start(setup.PlayerArgs(nginx.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath));
        Assert.True(player.WaitFor("HF 游戏开始 version=9 build=base"), player.Output);
        var log = File.ReadAllText(nginx.AccessLog);
        // Status 200, not 206, shows that the bundle came whole.
        Assert.Contains("GET /android/hybrid/hf/hf.ab 200", log);
    }

    [NginxFact]
    public async Task TheDocumentedConfigurationSendsTheCacheHeadersAndServesRanges()
    {
        using var setup = new ContentSetup();
        setup.Publish(9);
        string infoPath = Path.Combine(setup.ContentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(infoPath)!);
        // Only the headers of this file are checked, so its content does not matter.
        File.WriteAllText(infoPath, "{}");
        using var nginx = Nginx.Start(setup.ContentRoot);
        using var http = new HttpClient { BaseAddress = new Uri(nginx.BaseUrl) };

        // Only a bundle or list address with `?v=` may be cached for a year (31,536,000 s is 365
        // days), as a new version gets a new address. The same file without it must be
        // revalidated, and so must hybrid.bin and the update info, whose own query changes
        // nothing.
        foreach (var (path, cacheControl) in new[]
        {
            ("android/hybrid/hf/hybrid.bin", "no-cache"),
            ("UpdateConfig/UpdateConfig.txt?appid=a&appver=1", "no-cache"),
            ("android/hybrid/hf/hf.ab?v=9", "public, max-age=31536000, immutable"),
            ("android/hybrid/hf/hf.ab", "no-cache"),
            ("android/hybrid/hf/hf.chunks?v=9", "public, max-age=31536000, immutable"),
            ("android/hybrid/hf/hf.chunks", "no-cache"),
            ("android/hybrid/aot/aot.ab", "no-cache"),
        })
        {
            using var answer = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(cacheControl, answer.Headers.CacheControl?.ToString());
        }

        byte[] bundle = File.ReadAllBytes(Path.Combine(setup.ContentRoot, "android/hybrid/hf/hf.ab"));
        using var whole = await http.GetAsync("android/hybrid/hf/hf.ab?v=9");
        var etag = whole.Headers.ETag;
        // `If-Range` needs a strong ETag; with a weak one the server would send the whole file
        // instead of the rest.
        Assert.False(etag is null || etag.IsWeak, "a strong ETag");
        var range = new HttpRequestMessage(HttpMethod.Get, "android/hybrid/hf/hf.ab?v=9");
        // Open-ended, as a resumed download asks: everything from byte 100 on.
        range.Headers.Range = new RangeHeaderValue(100, null);
        range.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var rest = await http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(bundle[100..], await rest.Content.ReadAsByteArrayAsync());

        // A delta update's range of the middle of the bundle.
        var middle = new HttpRequestMessage(HttpMethod.Get, "android/hybrid/hf/hf.ab?v=9");
        // Both ends are inclusive: 16 to 1039 is 1024 bytes, which is the slice `16..1040` below.
        middle.Headers.Range = new RangeHeaderValue(16, 1039);
        using var part = await http.SendAsync(middle);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes 16-1039/{bundle.Length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(bundle[16..1040], await part.Content.ReadAsByteArrayAsync());
        using var list = await http.GetAsync("android/hybrid/hf/hf.chunks?v=9");
        Assert.Equal("application/octet-stream", list.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllBytes(Path.Combine(setup.ContentRoot, "android/hybrid/hf/hf.chunks")), await list.Content.ReadAsByteArrayAsync());
    }
}
