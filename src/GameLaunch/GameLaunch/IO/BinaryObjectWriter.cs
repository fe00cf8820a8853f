using System.Runtime.Serialization.Formatters.Binary;

namespace Tarnik.GameLaunch;

/// <summary>Writes object graphs in the binary object format (MS-NRBF). Nothing here reads that format back.</summary>
internal static class BinaryObjectWriter
{
    private const string EnableSwitch = "System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization";

    static BinaryObjectWriter()
    {
        // The formatter refuses to work unless the application opts in; an explicit opt-out wins.
        if (!AppContext.TryGetSwitch(EnableSwitch, out _))
            AppContext.SetSwitch(EnableSwitch, true);
    }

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
