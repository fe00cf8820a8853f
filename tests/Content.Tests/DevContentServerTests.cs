/*
 * Runs a real development content server on the loopback address over a temporary folder and talks
 * to it through HTTP. The tests cover the update-info answer, file serving with ranges and
 * symbolic links, and a score board that is added only when its routes are passed at start. The
 * board keeps its data in a database file in the folder given to those routes, so several tests
 * restart the server, or damage or delete that file, and look at what the next requests return.
 * Each test has its own folder and server and disposes of the server first, then the folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tarnik.DevServer;
using Tarnik.GameLaunch;
using Tarnik.Sample.Server;
namespace Tarnik.Content.Tests;

public class DevContentServerTests
{
    /// <summary>
    /// Shared by all tests, since HttpClient may be used concurrently and a client per test would
    /// open needless connections. Addresses are therefore given in full on each call.
    /// </summary>
    private static readonly HttpClient s_http = new();

    [Fact]
    public async Task Answers_update_info_with_itself_as_content_root()
    {
        using var dir = new TempFolder();
        // Port 0 lets the system pick a free port, so servers in parallel tests don't collide. The
        // real address has to be read from the server afterwards.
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
        // An option left unset must be sent as an explicit null: GetProperty would throw if the
        // key were left out.
        Assert.Equal(JsonValueKind.Null, data.GetProperty("appstoreurl").ValueKind);
    }

    // 300,000 random bytes as android/hybrid/hf/hf.ab below dir.
    private static byte[] WriteRandomBundle(TempFolder dir)
    {
        var bundle = new byte[300_000];
        Random.Shared.NextBytes(bundle);
        Directory.CreateDirectory(dir["android/hybrid/hf"]);
        File.WriteAllBytes(dir["android/" + ContentLayout.HotUpdateBundlePath], bundle);
        return bundle;
    }

    [Fact]
    public async Task Serves_content_files_byte_for_byte_and_records_requests()
    {
        using var dir = new TempFolder();
        var bundle = WriteRandomBundle(dir);
        await using var server = await DevContentServer.StartAsync(dir.Path);

        var got = await s_http.GetByteArrayAsync(server.BaseUrl + "android/hybrid/hf/hf.ab");
        Assert.Equal(bundle, got);
        var missing = await s_http.GetAsync(server.BaseUrl + "android/hybrid/hf/none.ab");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // Requests holds paths without the host, in the order they came, and includes the one
        // answered with 404. The order is fixed here because each call is awaited before the next.
        Assert.Equal(["/android/hybrid/hf/hf.ab", "/android/hybrid/hf/none.ab"], server.Requests);
    }

    /// <summary>
    /// A content folder "root" beside a folder "outside" holding secret.txt, with the link named by
    /// the case inside the root; the path is asked for below the root.
    /// </summary>
    [Theory]
    [InlineData("file link leading out", "leak.txt", "../outside/secret.txt", "leak.txt", HttpStatusCode.NotFound)]
    [InlineData("folder link leading out", "leak", "../outside", "leak/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("link to a link leading out", "leak.txt", "hop.txt", "leak.txt", HttpStatusCode.NotFound)]
    [InlineData("file link inside the root", "alias.txt", "inside.txt", "alias.txt", HttpStatusCode.OK)]
    [InlineData("folder link inside the root", "alias", "sub", "alias/inside.txt", HttpStatusCode.OK)]
    public async Task A_symbolic_link_that_leads_out_of_the_root_is_not_found(string name, string link, string target, string path, HttpStatusCode status)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["outside"]);
        File.WriteAllText(dir["outside/secret.txt"], "secret");
        Directory.CreateDirectory(dir["root/sub"]);
        File.WriteAllText(dir["root/inside.txt"], "inside");
        File.WriteAllText(dir["root/sub/inside.txt"], "inside");
        // Made in every case but only reached by the link-to-a-link case, where leak.txt points to
        // hop.txt, still inside the root, and only the second hop leaves it. Checking just the
        // first target would let the secret out.
        File.CreateSymbolicLink(dir["root/hop.txt"], "../outside/secret.txt");
        // A relative target is resolved from the folder holding the link, so "../outside" means
        // the sibling of root.
        File.CreateSymbolicLink(dir["root/" + link], target);
        await using var server = await DevContentServer.StartAsync(dir["root"]);

        var response = await s_http.GetAsync(server.BaseUrl + path);

        // Assert.True is used instead of Assert.Equal so that a failure names the case.
        Assert.True(status == response.StatusCode, $"{name}: {response.StatusCode}");
        if (status == HttpStatusCode.OK) Assert.Equal("inside", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_root_that_is_itself_a_symbolic_link_is_served()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["real"]);
        File.WriteAllText(dir["real/a.txt"], "a");
        // The files' real paths start with "real", not "root". A containment check that resolves
        // the file but not the root would refuse everything here.
        Directory.CreateSymbolicLink(dir["root"], "real");
        await using var server = await DevContentServer.StartAsync(dir["root"]);

        Assert.Equal("a", await s_http.GetStringAsync(server.BaseUrl + "a.txt"));
    }

    [Fact]
    public async Task ServesTheChunkListAndRangesOfTheBundleAsADeltaUpdateAsksForThem()
    {
        using var dir = new TempFolder();
        var bundle = WriteRandomBundle(dir);
        byte[] list = ChunkList.Create(new MemoryStream(bundle)).ToArray();
        File.WriteAllBytes(dir["android/" + ContentLayout.HotUpdateChunkListPath], list);
        await using var server = await DevContentServer.StartAsync(dir.Path);

        // The version query must not take part in finding the file.
        Assert.Equal(list, await s_http.GetByteArrayAsync(server.BaseUrl + "android/" + ContentLayout.HotUpdateChunkListPath + "?v=3"));
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "android/" + ContentLayout.HotUpdateBundlePath + "?v=3");
        // Both ends of an HTTP range are inclusive, so this asks for 100,000 bytes. The slice
        // compared below excludes its end, hence 200_000 there.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, 199_999);
        using var answer = await s_http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal("bytes 100000-199999/300000", answer.Content.Headers.ContentRange?.ToString());
        Assert.Equal(bundle[100_000..200_000], await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Keeps_a_score_board_highest_first_and_refuses_bad_entries()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";

        // The lower score is posted first, so the final order can't come from insertion order.
        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "ann", score = 3 })).IsSuccessStatusCode);
        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "bo", score = 9 })).IsSuccessStatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s_http.PostAsJsonAsync(url, new { name = "", score = 1 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s_http.PostAsJsonAsync(url, new { name = "x", score = -1 })).StatusCode);
        // This body goes out as text/plain, and the answer must still be 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await s_http.PostAsync(url, new StringContent("not json"))).StatusCode);

        var top = await s_http.GetFromJsonAsync<ScoreEntry[]>(url);
        // Also proves that none of the three refused posts left an entry behind.
        Assert.Equal([new ScoreEntry("bo", 9), new ScoreEntry("ann", 3)], top);
    }

    [Fact]
    public async Task ScoresOutliveARestartOfTheServerOnTheSameFolder()
    {
        using var dir = new TempFolder();
        // The block disposes of the first server before the second starts, so the scores can only
        // come from the folder.
        await using (var first = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path)))
        {
            Assert.True((await s_http.PostAsJsonAsync(first.BaseUrl + "scores", new { name = "ann", score = 3 })).IsSuccessStatusCode);
            // The spaces around the name must be gone when it is read back, and the non-ASCII
            // characters must survive both JSON and the database.
            Assert.True((await s_http.PostAsJsonAsync(first.BaseUrl + "scores", new { name = " 李雷 ", score = 7 })).IsSuccessStatusCode);
        }
        Assert.True(File.Exists(dir[ScoreBoardRoutes.DatabaseFileName]));

        await using var second = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var top = await s_http.GetFromJsonAsync<ScoreEntry[]>(second.BaseUrl + "scores?top=1");
        Assert.Equal([new ScoreEntry("李雷", 7)], top);
    }

    /// <summary>
    /// Uses the board directly, without a server. Add returns null on success and the reason as
    /// text on refusal.
    /// </summary>
    [Fact]
    public void TheBoardKeepsItsBoundsAndStoresNamesVerbatim()
    {
        using var dir = new TempFolder();
        var board = new ScoreBoard(dir["scores.db"]);
        Assert.Equal("name is longer than 32 characters", board.Add(new ScoreEntry(new string('n', ScoreBoard.MaxNameLength + 1), 1)));
        Assert.Null(board.Add(new ScoreEntry(new string('n', ScoreBoard.MaxNameLength), 1)));
        // 34 characters with the spaces, yet accepted: the length is measured after trimming.
        Assert.Null(board.Add(new ScoreEntry(" " + new string('n', ScoreBoard.MaxNameLength) + " ", 1)));
        // Each emoji takes two UTF-16 units, so this string has a Length of 64 but counts as 32
        // characters. A check on string.Length would refuse it.
        Assert.Null(board.Add(new ScoreEntry(string.Concat(Enumerable.Repeat("😀", ScoreBoard.MaxNameLength)), 1)));
        Assert.Equal("name is longer than 32 characters", board.Add(new ScoreEntry(string.Concat(Enumerable.Repeat("😀", ScoreBoard.MaxNameLength + 1)), 1)));
        Assert.Equal("name holds a control character", board.Add(new ScoreEntry("a\u0007b", 1)));
        // Right-to-left text, quotes, wildcards and a backslash are ordinary name content, as is
        // the SQL in the next entry, which would destroy the table if names were pasted into
        // statements.
        Assert.Null(board.Add(new ScoreEntry("שלום \"q\" 'q' %_\\", 1)));
        Assert.Null(board.Add(new ScoreEntry("x'); DROP TABLE scores; --", 2)));
        // These scores start at 10, above the 1s and 2 stored so far, so filling the board to
        // capacity must push out all earlier entries.
        for (int i = 0; i < ScoreBoard.Capacity; i++) Assert.Null(board.Add(new ScoreEntry("p" + i, 10 + i)));

        var all = board.Top(int.MaxValue);
        Assert.Equal(ScoreBoard.Capacity, all.Count);
        // The last name is p99 with 10 + 99 = 109, which ties this check to a capacity of 100.
        Assert.Equal(new ScoreEntry("p99", 109), all[0]);
        Assert.Equal(new ScoreEntry("p0", 10), all[^1]);
        // A full board still takes a higher score, and the name comes back unchanged as the top
        // entry.
        Assert.Null(board.Add(new ScoreEntry("x'); DROP TABLE scores; --", 200)));
        Assert.Equal("x'); DROP TABLE scores; --", board.Top(1)[0].name);
        // A negative count gives an empty list here, whereas the HTTP route answers it with an
        // error.
        Assert.Empty(board.Top(-1));
    }

    public static TheoryData<string, HttpStatusCode, string> BadScorePosts => new()
    {
        { "", HttpStatusCode.BadRequest, "the body is not JSON: " },
        { "{\"name\":\"x\"", HttpStatusCode.BadRequest, "the body is not JSON: " },
        { "[1]", HttpStatusCode.BadRequest, "the body must be a JSON object" },
        { "null", HttpStatusCode.BadRequest, "the body must be a JSON object" },
        { "{\"name\":\"x\"}", HttpStatusCode.BadRequest, "score is missing" },
        { "{\"name\":\"x\",\"score\":1.5}", HttpStatusCode.BadRequest, "score must be a whole number from 0 to 2147483647" },
        { "{\"name\":\"x\",\"score\":99999999999}", HttpStatusCode.BadRequest, "score must be a whole number from 0 to 2147483647" },
        { "{\"name\":\"x\",\"score\":\"7\"}", HttpStatusCode.BadRequest, "score must be a whole number from 0 to 2147483647" },
        { "{\"name\":7,\"score\":1}", HttpStatusCode.BadRequest, "name must be a string" },
        { "{\"name\":\"\\ud800\",\"score\":1}", HttpStatusCode.BadRequest, "name is not valid Unicode text" },
        { "{\"name\":\"a\\nb\",\"score\":1}", HttpStatusCode.BadRequest, "name holds a control character" },
        { "{\"name\":\"a\\u0000\",\"score\":1}", HttpStatusCode.BadRequest, "name holds a control character" },
        { "{\"score\":1}", HttpStatusCode.BadRequest, "name is missing" },
        { "{\"name\":\"" + new string('n', ScoreBoardRoutes.MaxBodyBytes) + "\",\"score\":1}", HttpStatusCode.RequestEntityTooLarge, "the body is larger than 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadScorePosts))]
    public async Task ABadScorePostIsRefusedWithItsCauseAndKeepsTheBoard(string body, HttpStatusCode status, string message)
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";
        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "ann", score = 3 })).IsSuccessStatusCode);

        // The body is sent raw; PostAsJsonAsync would encode it as a JSON string and so make
        // malformed input well formed.
        var answer = await s_http.PostAsync(url, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(status, answer.StatusCode);
        // Errors are themselves JSON strings. Contains is used because the not-JSON message ends
        // with a detail that varies.
        Assert.Contains(message, await answer.Content.ReadFromJsonAsync<string>());
        // The entry stored beforehand must be the only one left, so a refusal neither adds nor
        // removes anything.
        Assert.Equal([new ScoreEntry("ann", 3)], await s_http.GetFromJsonAsync<ScoreEntry[]>(url));
    }

    /// <summary>
    /// An expected count of -1 stands for a 400 answer. A number too big for an int is still a
    /// whole number and gives all three entries, while an empty, negative, fractional or repeated
    /// value is refused rather than replaced by a default.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("?top=2", 2)]
    [InlineData("?top=0", 0)]
    [InlineData("?top=99999999999", 3)]
    [InlineData("?top=", -1)]
    [InlineData("?top=-1", -1)]
    [InlineData("?top=abc", -1)]
    [InlineData("?top=1.5", -1)]
    [InlineData("?top=1&top=2", -1)]
    public async Task TopIsAWholeNumberOrAClearError(string query, int expectedCount)
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";
        for (int i = 1; i <= 3; i++) Assert.True((await s_http.PostAsJsonAsync(url, new { name = "p" + i, score = i })).IsSuccessStatusCode);

        var answer = await s_http.GetAsync(url + query);
        if (expectedCount < 0)
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            // Only the start is compared, since the message goes on to quote the value that was
            // sent.
            Assert.StartsWith("top must be a whole number, 0 or more, not '", await answer.Content.ReadFromJsonAsync<string>());
        }
        else
        {
            Assert.Equal(expectedCount, (await answer.Content.ReadFromJsonAsync<ScoreEntry[]>()).Length);
        }
    }

    [Fact]
    public async Task ADatabaseFileThatIsNoDatabaseFailsTheBoardsRequestsNotTheServer()
    {
        using var dir = new TempFolder();
        // Written before the start, so the server has to come up although the board's file is
        // unusable.
        File.WriteAllText(dir[ScoreBoardRoutes.DatabaseFileName], "not a database, but the user's file");
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";

        // Both requests are sent before the first check, so reading and writing are each tried
        // against the bad file and must fail alike.
        foreach (var answer in new[] { await s_http.GetAsync(url), await s_http.PostAsJsonAsync(url, new { name = "ann", score = 3 }) })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            string message = await answer.Content.ReadFromJsonAsync<string>();
            Assert.Contains(dir[ScoreBoardRoutes.DatabaseFileName], message);
            // The cause given by the database engine must reach the client, together with the
            // file's path checked above, so the user can tell which file to move.
            Assert.Contains("file is not a database", message);
        }
        // The failure stays within the board: update info is still served, and the user's file
        // must not be overwritten or recreated.
        Assert.True((await s_http.GetAsync(server.UpdateHost)).IsSuccessStatusCode);
        Assert.Equal("not a database, but the user's file", File.ReadAllText(dir[ScoreBoardRoutes.DatabaseFileName]));
    }

    [Fact]
    public async Task ADatabaseDeletedWhileTheServerRunsStartsAFreshBoard()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";
        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "ann", score = 3 })).IsSuccessStatusCode);

        // Deleting under a running server shows that the board doesn't rely on state from its
        // first use. A connection or cache that was kept could still return ann, and a table
        // created only once at start would be missing for the next request.
        File.Delete(dir[ScoreBoardRoutes.DatabaseFileName]);
        Assert.Empty(await s_http.GetFromJsonAsync<ScoreEntry[]>(url));
        Assert.True((await s_http.PostAsJsonAsync(url, new { name = "bo", score = 5 })).IsSuccessStatusCode);
        Assert.Equal([new ScoreEntry("bo", 5)], await s_http.GetFromJsonAsync<ScoreEntry[]>(url));
        // The new post has to be in a file at the same path, not just in memory.
        Assert.True(File.Exists(dir[ScoreBoardRoutes.DatabaseFileName]));
    }

    [Fact]
    public async Task PostsFromManyClientsAtOnceAreAllKept()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path, routes: ScoreBoardRoutes.For(dir.Path));
        var url = server.BaseUrl + "scores";

        // All 40 posts are started before any is awaited, so writes to the one database overlap. A
        // writer that failed on a locked file would show up as a status other than 200.
        var answers = await Task.WhenAll(Enumerable.Range(1, 40).Select(i => s_http.PostAsJsonAsync(url, new { name = "p" + i, score = i })));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // The count is given so that a default limit can't hide entries; 40 is also below the
        // board's capacity, so none is pushed out.
        var all = await s_http.GetFromJsonAsync<ScoreEntry[]>(url + "?top=100");
        // Distinct scores make the expected order, 40 down to 1, independent of which post arrived
        // first.
        Assert.Equal(Enumerable.Range(1, 40).Reverse(), all.Select(e => e.score));
    }

    [Fact]
    public async Task WithoutRoutesTheServerHasNoScoreBoard()
    {
        using var dir = new TempFolder();
        await using var server = await DevContentServer.StartAsync(dir.Path);
        Assert.Equal(HttpStatusCode.NotFound, (await s_http.GetAsync(server.BaseUrl + "scores")).StatusCode);
        // The folder must also stay free of a database file when no board was asked for.
        Assert.False(File.Exists(dir[ScoreBoardRoutes.DatabaseFileName]));
    }

    [Fact]
    public async Task A_missing_content_folder_is_a_clear_error()
    {
        // The folder is checked during the start, so the caller gets the exception instead of a
        // server that answers 404 to everything.
        var e = await Assert.ThrowsAsync<DevServerException>(() => DevContentServer.StartAsync("/nonexistent/tnc-content"));
        Assert.Contains("does not exist", e.Message);
    }
}
