namespace Tarnik.Engine;

/// <summary>
/// The target a build is made for. It is chosen at build time (the MSBuild property
/// <c>BuildProfile</c>: android, windows, ios, webgl or editor; android by default)
/// and fixes the platform the application reports and the build flags of the shell.
/// </summary>
public sealed class BuildProfile
{
    private static BuildProfile s_current;
    private static bool s_read;

    private BuildProfile(string name, Platform platform, bool isEditor, bool useHybridUpdate)
    {
        Name = name;
        Platform = platform;
        IsEditor = isEditor;
        UseHybridUpdate = useHybridUpdate;
    }

    public string Name { get; }

    /// <summary>The platform a build of this profile reports.</summary>
    public Platform Platform { get; }

    public bool IsEditor { get; }

    /// <summary>Whether the game's code arrives as hot-update assemblies.</summary>
    public bool UseHybridUpdate { get; }

    public bool IsAndroid => Platform == Platform.Android;
    public bool IsWindows => Platform == Platform.WindowsPlayer;
    public bool IsIOS => Platform == Platform.IPhonePlayer;
    public bool IsWebGL => Platform == Platform.WebGLPlayer;

    /// <summary>The profile of this build. Reading it fixes it for the process.</summary>
    public static BuildProfile Current
    {
        get
        {
            s_read = true;
            return s_current ??= FromName(BuildSettings.BuildProfile);
        }
    }

    /// <summary>The profile named <paramref name="name"/> (android, windows, ios, webgl, editor).</summary>
    public static BuildProfile FromName(string name) => name?.ToLowerInvariant() switch
    {
        "android" => new BuildProfile("android", Platform.Android, isEditor: false, useHybridUpdate: true),
        "windows" => new BuildProfile("windows", Platform.WindowsPlayer, isEditor: false, useHybridUpdate: true),
        "ios" => new BuildProfile("ios", Platform.IPhonePlayer, isEditor: false, useHybridUpdate: true),
        "webgl" => new BuildProfile("webgl", Platform.WebGLPlayer, isEditor: false, useHybridUpdate: true),
        "editor" => new BuildProfile("editor", Platform.LinuxEditor, isEditor: true, useHybridUpdate: false),
        _ => throw new ArgumentException($"Unknown build profile '{name}'; expected android, windows, ios, webgl or editor.", nameof(name)),
    };

    /// <summary>
    /// A profile with explicit flags, for hosts that stand in for a build of another
    /// target (the start-up tests run one process per combination of flags).
    /// </summary>
    public static BuildProfile Custom(string name, Platform platform, bool isEditor, bool useHybridUpdate) =>
        new(name, platform, isEditor, useHybridUpdate);

    /// <summary>
    /// Replaces the compiled profile for this process. Only allowed before anything read
    /// <see cref="Current"/>, since the flags derived from it never change afterwards.
    /// </summary>
    public static void Use(BuildProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (s_read)
            throw new InvalidOperationException("The build profile was already read in this process.");
        s_current = profile;
        App.Platform = profile.Platform;
    }
}
