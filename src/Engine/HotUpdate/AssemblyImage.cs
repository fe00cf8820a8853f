using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarnik.Engine.HotUpdate;

/// <summary>The identity of an assembly image, read from its metadata without loading it.</summary>
internal readonly record struct AssemblyImage(AssemblyName Name, byte[] PublicKeyToken, Guid Mvid)
{
    /// <summary>Reads the identity of <paramref name="image"/>; null when it is no valid assembly image.</summary>
    public static unsafe AssemblyImage? Read(ReadOnlySpan<byte> image)
    {
        if (image.IsEmpty) return null;
        fixed (byte* pointer = image)
        {
            try
            {
                using var pe = new PEReader(pointer, image.Length);
                if (!pe.HasMetadata) return null;
                var metadata = pe.GetMetadataReader();
                if (!metadata.IsAssembly) return null;
                var name = metadata.GetAssemblyDefinition().GetAssemblyName();
                var mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
                // The token is hashed from the image's public key, which may be damaged too.
                return new AssemblyImage(name, TokenOf(name), mvid);
            }
            // Damaged metadata shows up as any of these, depending on where the damage lies.
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException
                or OverflowException or System.Security.SecurityException)
            {
                return null;
            }
        }
    }

    /// <summary>Public key token of an assembly name, empty when it has none.</summary>
    public static byte[] TokenOf(AssemblyName name) => name.GetPublicKeyToken() ?? [];
}
