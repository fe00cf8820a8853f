using System.Runtime.Serialization.Formatters.Binary;

namespace Tarnik.GameLaunch;

/// <summary>
/// Writes object graphs in the binary object format (MS-NRBF). Nothing here reads that format
/// back. The formatter works only in applications built with EnableUnsafeBinaryFormatterSerialization.
/// </summary>
internal static class BinaryObjectWriter
{
    /// <summary>The serialised bytes of <paramref name="graph"/>.</summary>
    public static byte[] Serialize(object graph)
    {
        using var buffer = new MemoryStream();
#pragma warning disable SYSLIB0011 // Writing only: the unsafe part of the format is reading it.
        new BinaryFormatter().Serialize(buffer, graph);
#pragma warning restore SYSLIB0011
        return buffer.ToArray();
    }
}
