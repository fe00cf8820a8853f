namespace Tarnik.Content;

/// <summary>What <see cref="ContentPublisher"/> publishes, and where.</summary>
public sealed record PublishRequest
{
    /// <summary>Content server root folder; the files go below its platform folder.</summary>
    public string Root { get; init; }

    /// <summary>Build profile (android, windows, ios, webgl) whose platform folder the files go to; see <see cref="PublishPlatform.Resolve"/>.</summary>
    public string Profile { get; init; }

    /// <summary>Platform folder name (android, windows64, ios, webgl); with neither this nor <see cref="Profile"/>, this build's profile decides.</summary>
    public string Platform { get; init; }

    /// <summary>The content version, 0 or more.</summary>
    public long Version { get; init; }

    /// <summary>The framework hot-update assembly, loaded first.</summary>
    public string TnfAssembly { get; init; }

    /// <summary>The game hot-update assembly, loaded second.</summary>
    public string HfAssembly { get; init; }

    /// <summary>Source of the start object template.</summary>
    public string StartTemplate { get; init; }

    /// <summary>Ahead-of-time compiled assemblies whose metadata goes into aot.ab, in load order.</summary>
    public IReadOnlyList<string> AotAssemblies { get; init; } = [];

    /// <summary>Assemblies the hot code depends on that the Player lacks; hf.ab carries them and the shell loads them first.</summary>
    public IReadOnlyList<string> Dependencies { get; init; } = [];

    /// <summary>Further text assets of the hot-update bundle (game data), by asset name.</summary>
    public IReadOnlyList<(string Name, string Path)> ExtraAssets { get; init; } = [];

    /// <summary>Cipher key of hf.ab; null takes the build setting.</summary>
    public string CipherKey { get; init; }

    /// <summary>PEM file of the signing key; null takes the build setting.</summary>
    public string SigningKeyFile { get; init; }

    /// <summary>When set, hf.ab and aot.ab are copied into these streaming assets as well.</summary>
    public string StreamingAssets { get; init; }

    /// <summary>The reservedData text of hybrid.bin, for the game's code.</summary>
    public string ReservedData { get; init; }

    /// <summary>Folder of the built Player the hot code is checked against; null takes the Player built beside the tool.</summary>
    public string PlayerFolder { get; init; }

    /// <summary>Replace a version already published at the root with other content; see <see cref="ContentPublisher"/>.</summary>
    public bool Force { get; init; }

    /// <summary>
    /// Whether to publish for a build whose BundleSigningPublicKey is the development key;
    /// the tool's own build setting by default.
    /// </summary>
    public bool AllowDevelopmentSigningKey { get; init; } = BuildSettings.AllowDevelopmentSigningKey;
}
