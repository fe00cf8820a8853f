using System.Reflection;
using System.Reflection.Emit;
using Tarnik.Engine;

namespace Tarnik.Testing;

/// <summary>
/// A game assembly "HF" whose start component <c>Crash.Start</c> throws in its first frame, with its
/// start template: what a game with a bug in its first frame looks like to the Player.
/// </summary>
public static class CrashingGame
{
    /// <summary>The message of the error the start component throws.</summary>
    public const string Message = "the game failed in its first frame on purpose";

    /// <summary>Writes HF.dll and HFInit.prefab.json into <paramref name="folder"/> and returns their paths.</summary>
    public static (string HfDll, string Template) WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        string dll = Path.Combine(folder, "HF.dll"), template = Path.Combine(folder, "HFInit.prefab.json");
        File.WriteAllBytes(dll, Emit());
        File.WriteAllText(template, """{ "name": "HFInit", "active": true, "components": [ { "type": "Crash.Start, HF" } ], "children": [] }""");
        return (dll, template);
    }

    private static byte[] Emit()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("HF"), typeof(object).Assembly);
        var type = builder.DefineDynamicModule("HF").DefineType("Crash.Start", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // Component.OnFirstFrame is protected internal: an override from another assembly is protected.
        var firstFrame = type.DefineMethod("OnFirstFrame", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        var il = firstFrame.GetILGenerator();
        il.Emit(OpCodes.Ldstr, Message);
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
