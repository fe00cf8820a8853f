using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;

namespace Tarnik.Sample.Server;

/// <summary>The score board's endpoints for the dev content server: POST /scores adds an entry, GET /scores?top=N lists the best.</summary>
public static class ScoreBoardRoutes
{
    /// <summary>Path of the score board below the content root.</summary>
    public const string ScoresPath = "/scores";

    /// <summary>File of the board in the content folder.</summary>
    public const string DatabaseFileName = "scores.db";

    /// <summary>Largest body a POST may have; an entry needs a few dozen bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private const int DefaultTop = 10;

    /// <summary>The routes of a board kept in <see cref="DatabaseFileName"/> in <paramref name="contentFolder"/>, for <c>DevContentServer.StartAsync</c>.</summary>
    /// <remarks>A database file that cannot be used fails its requests with 503 and the cause, not the server's start.</remarks>
    public static Action<IEndpointRouteBuilder> For(string contentFolder)
    {
        return endpoints =>
        {
            string path = Path.Combine(contentFolder, DatabaseFileName);
            var board = new ScoreBoard(path);
            endpoints.MapPost(ScoresPath, (HttpRequest request) => Guarded(path, () => PostScore(board, request)));
            endpoints.MapGet(ScoresPath, (HttpRequest request) => Guarded(path, () => Task.FromResult(GetTop(board, request))));
        };
    }

    private static async Task<IResult> Guarded(string path, Func<Task<IResult>> handle)
    {
        try
        {
            return await handle();
        }
        catch (SqliteException e)
        {
            return Results.Json($"the score board '{path}' cannot be used: {e.Message}", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static IResult GetTop(ScoreBoard board, HttpRequest request)
    {
        var values = request.Query["top"];
        if (values.Count == 0) return Results.Json(board.Top(DefaultTop));
        string text = values.Count == 1 ? values[0] : string.Join(",", values.ToArray());
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int top))
            return Results.Json(board.Top(top));
        // A count beyond int is still a whole number: the whole board.
        if (text.Length > 0 && text.All(char.IsAsciiDigit))
            return Results.Json(board.Top(ScoreBoard.Capacity));
        return Results.BadRequest($"top must be a whole number, 0 or more, not '{text}'");
    }

    private static async Task<IResult> PostScore(ScoreBoard board, HttpRequest request)
    {
        var sizeLimit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = MaxBodyBytes;
        if (request.ContentLength > MaxBodyBytes) return TooLarge();
        JsonDocument body;
        try
        {
            body = await JsonDocument.ParseAsync(request.Body);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (JsonException e)
        {
            return Results.BadRequest("the body is not JSON: " + e.Message);
        }
        using (body)
        {
            string error = ReadEntry(body.RootElement, out var entry) ?? board.Add(entry);
            return error == null ? Results.Json(board.Top(DefaultTop)) : Results.BadRequest(error);
        }
    }

    private static IResult TooLarge() =>
        Results.Json($"the body is larger than {MaxBodyBytes} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);

    // The body's shape, checked member by member so each fault gets its own text.
    private static string ReadEntry(JsonElement root, out ScoreEntry entry)
    {
        entry = null;
        if (root.ValueKind != JsonValueKind.Object)
            return "the body must be a JSON object such as {\"name\":\"ann\",\"score\":3}";
        string name = null;
        if (root.TryGetProperty("name", out var nameValue) && nameValue.ValueKind != JsonValueKind.Null)
        {
            if (nameValue.ValueKind != JsonValueKind.String) return "name must be a string";
            try
            {
                name = nameValue.GetString();
            }
            catch (InvalidOperationException)
            {
                return "name is not valid Unicode text";
            }
        }
        if (!root.TryGetProperty("score", out var scoreValue) || scoreValue.ValueKind == JsonValueKind.Null)
            return "score is missing";
        if (scoreValue.ValueKind != JsonValueKind.Number || !scoreValue.TryGetInt32(out int score))
            return $"score must be a whole number from 0 to {int.MaxValue}";
        entry = new ScoreEntry(name, score);
        return null;
    }
}
