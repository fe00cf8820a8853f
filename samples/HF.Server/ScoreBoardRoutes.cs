using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tarnik.Sample.Server;

/// <summary>The score board's endpoints for the dev content server: POST /scores adds an entry, GET /scores?top=N lists the best.</summary>
public static class ScoreBoardRoutes
{
    /// <summary>Path of the score board below the content root.</summary>
    public const string ScoresPath = "/scores";

    /// <summary>File of the board in the content folder.</summary>
    public const string DatabaseFileName = "scores.db";

    /// <summary>The routes of a board kept in <see cref="DatabaseFileName"/> in <paramref name="contentFolder"/>, for <c>DevContentServer.StartAsync</c>.</summary>
    public static Action<IEndpointRouteBuilder> For(string contentFolder)
    {
        // Opened when the server maps its routes, after it has checked the folder.
        return endpoints =>
        {
            var board = new ScoreBoard(Path.Combine(contentFolder, DatabaseFileName));
            endpoints.MapPost(ScoresPath, (HttpRequest request) => PostScore(board, request));
            endpoints.MapGet(ScoresPath, (int? top) => Results.Json(board.Top(top ?? 10)));
        };
    }

    private static async Task<IResult> PostScore(ScoreBoard board, HttpRequest request)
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
        string error = board.Add(entry);
        return error == null ? Results.Json(board.Top(10)) : Results.BadRequest(error);
    }
}
