using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tarnik.DevServer;
using Tarnik.Sample.Server;
namespace Tarnik.Content.Tests;

public class DevContentServerTests
{
    private static readonly HttpClient s_http = new();

    [Fact]
    public async Task Answers_update_info_with_itself_as_content_root()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, 0, new UpdateInfoOptions { IsShowProgress = 0, Status = 4, Gcid = "g1" });
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);

        var json = await s_http.GetStringAsync(server.UpdateHost + "?appid=com.x&appver=1.0");
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("ErrorCode").GetInt32());
        var data = root.GetProperty("Data");
        Assert.Equal(server.BaseUrl, data.GetProperty("cdn").GetString());
        Assert.Equal(0, data.GetProperty("is_show_progress").GetInt32());
        Assert.Equal(4, data.GetProperty("status").GetInt32());
        Assert.Equal("g1", data.GetProperty("gcid").GetString());
        Assert.Equal(JsonValueKind.Null, data.GetProperty("appstoreurl").ValueKind);
    }

    [Fact]
    public async Task Serves_content_files_byte_for_byte_and_records_requests()
    {
        using var dir = new TempFolder();
        var bundle = new byte[300_000];
        Random.Shared.NextBytes(bundle);
        Directory.CreateDirectory(dir["android/hybrid/hf"]);
        File.WriteAllBytes(dir["android/hybrid/hf/hf.ab"], bundle);
        await using var server = await DevContentServer.StartAsync(dir.Path);

        var got = await s_http.GetByteArrayAsync(server.BaseUrl + "android/hybrid/hf/hf.ab");
        Assert.Equal(bundle, got);
        var missing = await s_http.GetAsync(server.BaseUrl + "android/hybrid/hf/none.ab");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(["/android/hybrid/hf/hf.ab", "/android/hybrid/hf/none.ab"], server.Requests);
    }

    [Fact]
    public async Task Keeps_a_score_board_highest_first_and_refuses_bad_entries()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";

        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "ann", score = 3 })).IsSuccessStatusCode);
        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "bo", score = 9 })).IsSuccessStatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s_http.PostAsJsonAsync(url, new { name = "", score = 1 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s_http.PostAsJsonAsync(url, new { name = "x", score = -1 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s_http.PostAsync(url, new StringContent("not json"))).StatusCode);

        var top = await s_http.GetFromJsonAsync<ScoreEntry[]>(url);
        Assert.Equal([new ScoreEntry("bo", 9), new ScoreEntry("ann", 3)], top);
    }

    [Fact]
    public async Task ScoresOutliveARestartOfTheServerOnTheSameFolder()
    {
        using var dir = new TempFolder();
        await using (var first = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path)))
        {
            Assert.True((await s_http.PostAsJsonAsync(first.BaseUrl + "scores", new { name = "ann", score = 3 })).IsSuccessStatusCode);
            Assert.True((await s_http.PostAsJsonAsync(first.BaseUrl + "scores", new { name = " 李雷 ", score = 7 })).IsSuccessStatusCode);
        }
        Assert.True(File.Exists(dir[ScoreBoardRoutes.DatabaseFileName]));

        await using var second = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var top = await s_http.GetFromJsonAsync<ScoreEntry[]>(second.BaseUrl + "scores?top=1");
        Assert.Equal([new ScoreEntry("李雷", 7)], top);
    }

    [Fact]
    public void TheBoardKeepsItsBoundsAndStoresNamesVerbatim()
    {
        using var dir = new TempFolder();
        var board = new ScoreBoard(dir["scores.db"]);
        Assert.Equal("name is longer than 32 characters", board.Add(new ScoreEntry(new string('n', ScoreBoard.MaxNameLength + 1), 1)));
        Assert.Null(board.Add(new ScoreEntry(new string('n', ScoreBoard.MaxNameLength), 1)));
        Assert.Null(board.Add(new ScoreEntry("x'); DROP TABLE scores; --", 2)));
        for (int i = 0; i < ScoreBoard.Capacity; i++) Assert.Null(board.Add(new ScoreEntry("p" + i, 10 + i)));

        var all = board.Top(int.MaxValue);
        Assert.Equal(ScoreBoard.Capacity, all.Count);
        Assert.Equal(new ScoreEntry("p99", 109), all[0]);
        Assert.Equal(new ScoreEntry("p0", 10), all[^1]);
        Assert.Null(board.Add(new ScoreEntry("x'); DROP TABLE scores; --", 200)));
        Assert.Equal("x'); DROP TABLE scores; --", board.Top(1)[0].name);
        Assert.Empty(board.Top(-1));
    }

    [Fact]
    public async Task WithoutRoutesTheServerHasNoScoreBoard()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path);
        Assert.Equal(HttpStatusCode.NotFound, (await s_http.GetAsync(server.BaseUrl + "scores")).StatusCode);
        Assert.False(File.Exists(dir[ScoreBoardRoutes.DatabaseFileName]));
    }

    [Fact]
    public async Task A_missing_content_folder_is_a_clear_error()
    {
        var e = await Assert.ThrowsAsync<DevServerException>(() => DevContentServer.StartAsync("/nonexistent/tnc-content"));
        Assert.Contains("does not exist", e.Message);
    }
}
