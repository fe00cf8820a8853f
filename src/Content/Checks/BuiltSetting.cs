using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarnik.Content.Checks;

/// <summary>A build setting of another build, read from the constants of its engine assembly without loading it.</summary>
internal static class BuiltSetting
{
    /// <summary>The string constant <paramref name="name"/> of <c>Tarnik.BuildSettings</c> in the assembly <paramref name="file"/>, or null.</summary>
    public static string Read(string file, string name)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(file));
            if (!pe.HasMetadata) return null;
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.TypeDefinitions)
            {
                var type = metadata.GetTypeDefinition(handle);
                if (!metadata.StringComparer.Equals(type.Namespace, "Tarnik") || !metadata.StringComparer.Equals(type.Name, "BuildSettings")) continue;
                foreach (var fieldHandle in type.GetFields())
                {
                    var field = metadata.GetFieldDefinition(fieldHandle);
                    if (!metadata.StringComparer.Equals(field.Name, name) || field.GetDefaultValue().IsNil) continue;
                    var constant = metadata.GetConstant(field.GetDefaultValue());
                    return constant.TypeCode == ConstantTypeCode.String ? metadata.GetBlobReader(constant.Value).ReadConstant(ConstantTypeCode.String) as string : null;
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return null;
        }
    }
}
