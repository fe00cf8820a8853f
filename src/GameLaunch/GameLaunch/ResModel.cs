namespace Tarnik.GameLaunch;

/// <summary>The resource mode: how the start-up brings the game's start object into the scene.</summary>
public enum ResModel
{
    /// <summary>The start object is created directly; only in the editor.</summary>
    EditorResModel = 0,

    /// <summary>The hot-update bundle shipped in the streaming assets is loaded.</summary>
    LocalBundleModel = 1,

    /// <summary>The update server is asked and the hot-update bundle is updated from the content server.</summary>
    UpdateBundleModel = 2,
}
