using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarnik.Content;

/// <summary>What the content tools read of an assembly image: its simple name, the assemblies it references, and whether it holds native code.</summary>
internal sealed record ImageMetadata(string Name, IReadOnlyList<(string Name, Version Version)> References, bool HasNativeCode)
{
    /// <summary>Reads <paramref name="image"/>.</summary>
    /// <exception cref="BadImageFormatException"><paramref name="image"/> is not a .NET assembly.</exception>
    public static ImageMetadata Read(byte[] image) =>
        TryRead(image) ?? throw new BadImageFormatException("The image is not a .NET assembly.");

    /// <summary>Reads <paramref name="image"/>; null when it is not a .NET assembly.</summary>
    public static ImageMetadata TryRead(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return null;
            var references = reader.AssemblyReferences
                .Select(h => reader.GetAssemblyReference(h))
                .Select(r => (reader.GetString(r.Name), r.Version))
                .ToList();
            // Precompiled (ready-to-run) images are not IL only either, but they carry all their IL and load as IL.
            var cli = pe.PEHeaders.CorHeader!;
            bool native = (cli.Flags & CorFlags.ILOnly) == 0 && cli.ManagedNativeHeaderDirectory.Size == 0;
            return new ImageMetadata(reader.GetString(reader.GetAssemblyDefinition().Name), references, native);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
