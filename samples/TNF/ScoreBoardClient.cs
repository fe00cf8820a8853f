using System.Text;
using System.Text.Json;
using Tarnik.GameLaunch;

namespace Tarnik.Sample.Framework;

/// <summary>One line of the score board.</summary>
public sealed record ScoreLine(string name, int score);

/// <summary>The content server's score board (POST and GET /scores below the content root), through the shell's request manager.</summary>
public sealed class ScoreBoardClient
{
    private readonly string _url;

    /// <param name="contentRoot">The content root, ending in "/"; only an http or https root has a score board.</param>
    public ScoreBoardClient(string contentRoot)
    {
        if (contentRoot != null && (contentRoot.StartsWith("http://", StringComparison.Ordinal) || contentRoot.StartsWith("https://", StringComparison.Ordinal)))
            _url = contentRoot + "scores";
    }

    /// <summary>False when the content comes from local files, which have no score board.</summary>
    public bool IsAvailable => _url != null;

    /// <summary>The best scores, or null when the board could not be reached.</summary>
    public async Task<ScoreLine[]> TopAsync()
    {
        if (_url == null) return null;
        var body = await WebRequestMgr.GetAsync(_url, "top=5", 5, 1);
        return Parse(body);
    }

    /// <summary>Adds a score and returns the best scores afterwards, or null when the board could not be reached.</summary>
    public async Task<ScoreLine[]> SubmitAsync(string name, int score)
    {
        if (_url == null) return null;
        var body = await WebRequestMgr.PostAsync(_url, JsonSerializer.Serialize(new ScoreLine(name, score)), 5, 1);
        return Parse(body);
    }

    private static ScoreLine[] Parse(byte[] body)
    {
        if (body == null) return null;
        try
        {
            return JsonSerializer.Deserialize<ScoreLine[]>(Encoding.UTF8.GetString(body));
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
