namespace Tarnik.GameLaunch;

/// <summary>The one way to reach the update panel; the panel registers itself when it wakes.</summary>
public static class StaticUiHelper
{
    /// <summary>The registered update panel, or null.</summary>
    public static StaticUpdatePanel UpdateLoading { get; private set; }

    /// <summary>Registers <paramref name="panel"/> (null allowed) as <see cref="UpdateLoading"/>.</summary>
    public static void SetContext(StaticUpdatePanel panel) => UpdateLoading = panel;
}
