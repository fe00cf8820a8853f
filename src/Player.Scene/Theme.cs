/*
 * Holds the fixed look that UpdatePanelLayout reads while it builds the loading screen and message
 * box. The sizes are font sizes; node dimensions stand in the layout itself, so larger text may
 * also need a larger node there.
 */
using Tarnik.Engine.UI;

namespace Tarnik.Player.Scene;

/// <summary>Colours, sizes and pictures of the loading screen.</summary>
internal static class Theme
{
    public static readonly Rgba Backdrop = Rgba.FromHex("#070d16");
    public static readonly Rgba TextBright = Rgba.FromHex("#eef3f8");
    public static readonly Rgba TextSoft = Rgba.FromHex("#b9c6d4");
    public static readonly Rgba TextFaint = Rgba.FromHex("#7f93a8");
    /// <summary>
    /// The spinner replaces R and G of this colour and keeps the rest, so a change here reaches it
    /// only in part.
    /// </summary>
    public static readonly Rgba Accent = Rgba.FromHex("#3aa0ff");
    public static readonly Rgba AccentGlow = Rgba.FromHex("#3aa0ff40");
    public static readonly Rgba Track = Rgba.FromHex("#ffffff24");
    /// <summary>
    /// The last two hex digits are the opacity: a8 is 168 of 255, about 66%, so the screen behind
    /// the message box still shows through.
    /// </summary>
    public static readonly Rgba Dim = Rgba.FromHex("#000000a8");
    /// <summary>
    /// Seen only as a rim 2 units wide, because the fill covers the rest of the frame.
    /// </summary>
    public static readonly Rgba BoxBorder = Rgba.FromHex("#3b4f66");
    public static readonly Rgba BoxFill = Rgba.FromHex("#162230");
    public static readonly Rgba BoxHeader = Rgba.FromHex("#1d2c3d");
    public static readonly Rgba Divider = Rgba.FromHex("#ffffff1c");
    public static readonly Rgba SecondaryButton = Rgba.FromHex("#34465a");

    public const string BackgroundPicture = "Images/loading_bg.png";
    public const string SpinnerPicture = "Images/spinner.png";

    public const float TipSize = 26;
    public const float PercentSize = 20;
    public const float VersionSize = 18;
    public const float TitleSize = 30;
    public const float MessageSize = 22;
    public const float DetailSize = 17;
    public const float ButtonSize = 24;

    public const string RetryLabel = "重试";
    public const string CloseLabel = "关闭";
    public const string OkLabel = "确定";
}
