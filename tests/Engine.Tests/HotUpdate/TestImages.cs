/*
 * Builds tiny assemblies in memory, so that tests can pick a name, version and public key without
 * a compiled fixture.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Tarnik.Engine.Tests.HotUpdate;

/// <summary>Builds small assembly images with a chosen identity.</summary>
internal static class TestImages
{
    public static byte[] Build(string name, Version version, byte[] publicKey = null)
    {
        var assemblyName = new AssemblyName(name) { Version = version };
        if (publicKey != null) assemblyName.SetPublicKey(publicKey);
        var builder = new PersistedAssemblyBuilder(assemblyName, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        // The type has to be finished with CreateType before the assembly can be saved.
        module.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
