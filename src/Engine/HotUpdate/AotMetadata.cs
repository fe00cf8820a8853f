using System.Reflection;

namespace Tarnik.Engine.HotUpdate;

/// <summary>How strictly a supplementary metadata image must match its ahead-of-time compiled assembly.</summary>
public enum AotMetadataMode
{
    /// <summary>The image is the very build that was compiled ahead of time: same name, version, key token and module version id.</summary>
    Consistent = 1,

    /// <summary>The image may hold more than the compiled assembly (a build before stripping): same name, version and key token.</summary>
    Superset = 2,
}

/// <summary>Result of handing a metadata image to <see cref="AotMetadata.Load"/>; 0 is success.</summary>
public enum AotMetadataResult
{
    OK = 0,
    /// <summary>The bytes are not a valid assembly image.</summary>
    InvalidImage = 1,
    /// <summary>No assembly of the image's simple name is loaded in the process.</summary>
    AssemblyNotLoaded = 2,
    /// <summary>The loaded assembly has another version or public key token.</summary>
    IdentityMismatch = 3,
    /// <summary>The image is another build than the loaded assembly (consistent mode only).</summary>
    BuildMismatch = 4,
    /// <summary>The mode is not one of <see cref="AotMetadataMode"/>.</summary>
    UnknownMode = 5,
}

/// <summary>One image handed to <see cref="AotMetadata.Load"/>: its assembly name (null when unreadable), the mode and the result.</summary>
public readonly record struct AotMetadataLoad(string AssemblyName, AotMetadataMode Mode, AotMetadataResult Result);

/// <summary>
/// Takes supplementary metadata for the ahead-of-time compiled assemblies of the process. The
/// image must be a valid assembly whose identity matches an assembly already loaded.
/// </summary>
public static class AotMetadata
{
    private static readonly object s_lock = new();
    private static readonly HashSet<string> s_accepted = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised for every image handed to <see cref="Load"/>, after it was checked.</summary>
    public static event Action<AotMetadataLoad> Handled;

    /// <summary>Simple names of the assemblies whose metadata was accepted.</summary>
    public static IReadOnlyCollection<string> AcceptedAssemblies
    {
        get { lock (s_lock) return s_accepted.ToArray(); }
    }

    /// <summary>Checks <paramref name="image"/> against the loaded assemblies and takes it when it matches.</summary>
    public static AotMetadataResult Load(ReadOnlySpan<byte> image, AotMetadataMode mode)
    {
        var identity = AssemblyImage.Read(image);
        var result = identity == null ? AotMetadataResult.InvalidImage : Check(identity.Value, mode);
        if (result == AotMetadataResult.OK)
            lock (s_lock) s_accepted.Add(identity.Value.Name.Name!);
        Handled?.Invoke(new AotMetadataLoad(identity?.Name.Name, mode, result));
        return result;
    }

    private static AotMetadataResult Check(AssemblyImage image, AotMetadataMode mode)
    {
        if (mode is not (AotMetadataMode.Consistent or AotMetadataMode.Superset)) return AotMetadataResult.UnknownMode;
        var loaded = FindLoaded(image.Name.Name);
        if (loaded == null) return AotMetadataResult.AssemblyNotLoaded;

        var name = loaded.GetName();
        if (name.Version != image.Name.Version
            || !AssemblyImage.TokenOf(name).AsSpan().SequenceEqual(image.PublicKeyToken))
            return AotMetadataResult.IdentityMismatch;
        if (mode == AotMetadataMode.Consistent && loaded.ManifestModule.ModuleVersionId != image.Mvid)
            return AotMetadataResult.BuildMismatch;
        return AotMetadataResult.OK;
    }

    private static Assembly FindLoaded(string simpleName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (!assembly.IsDynamic && string.Equals(assembly.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
                return assembly;
        return null;
    }
}
