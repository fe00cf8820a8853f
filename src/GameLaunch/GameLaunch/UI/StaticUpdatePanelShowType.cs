namespace Tarnik.GameLaunch;

/// <summary>What <see cref="StaticUpdatePanel.Show"/> turns on.</summary>
public enum StaticUpdatePanelShowType
{
    /// <summary>Spinner and progress bar stay as they are.</summary>
    None = 0,

    /// <summary>Spinner shown, progress bar hidden.</summary>
    Circle = 1,

    /// <summary>Spinner hidden, progress bar shown.</summary>
    Progress = 2,

    /// <summary>Spinner and progress bar shown.</summary>
    Both = 3,
}
