namespace Tarnik.DevServer;

/// <summary>Values of the update-info answer besides the content root, which the server fills in itself.</summary>
public sealed record UpdateInfoOptions
{
    public int IsShowProgress { get; init; } = 1;
    public int Status { get; init; }
    public string Extension { get; init; }
    public string AppStoreUrl { get; init; }
    public string Gcid { get; init; }
    public string Msg { get; init; } = "ok";
}
