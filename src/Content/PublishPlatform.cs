using Tarnik.GameLaunch;

namespace Tarnik.Content;

/// <summary>The platform folder a publish writes to: from a build profile by the shell's mapping, or named directly.</summary>
public static class PublishPlatform
{
    /// <summary>
    /// The folder of <paramref name="profile"/> (android, windows, ios, webgl) or <paramref name="platform"/>
    /// (one of <see cref="Folders"/>, such as windows64); both given must agree. With neither, this build's profile decides.
    /// </summary>
    public static string Resolve(string profile, string platform)
    {
        if (platform != null) CheckFolderName(platform);
        if (profile == null) return platform ?? OfProfile(BuildSettings.BuildProfile);
        string folder = OfProfile(profile);
        if (platform != null && platform != folder)
            throw new ContentException($"The build profile '{profile}' publishes to the platform folder '{folder}', not '{platform}'; give one of --profile and --platform.");
        return folder;
    }

    private static string OfProfile(string profile)
    {
        string folder;
        try
        {
            folder = ContentLayout.PlatformFolderOfProfile(profile);
        }
        catch (ArgumentException e)
        {
            throw new ContentException($"The build profile '{profile}' is unknown; expected android, windows, ios or webgl.", e);
        }
        return folder ?? throw new ContentException($"The build profile '{profile}' has no platform folder; give --platform.");
    }

    /// <summary>The platform folders the shell knows, in the order of its platforms.</summary>
    public static IReadOnlyList<string> Folders { get; } =
        Enum.GetValues<Tarnik.Engine.Platform>().Select(ContentLayout.PlatformFolder).Where(f => f != null).Distinct().ToArray();

    // Only a folder the shell fetches from, which also keeps the folder inside the root.
    private static void CheckFolderName(string platform)
    {
        if (!Folders.Contains(platform))
            throw new ContentException($"The platform '{platform}' is unknown; expected {string.Join(", ", Folders.SkipLast(1))} or {Folders[^1]}.");
    }
}
