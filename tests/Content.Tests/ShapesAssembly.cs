using System.Reflection;
using System.Reflection.Emit;

namespace Tarnik.Content.Tests;

/// <summary>
/// Writes a hot assembly "Shapes" with the component Shapes.Mover, whose fields are of the
/// assembly's own types: <c>mode</c> (enum Shapes.Mode), <c>modes</c> (Mode[]) and <c>spot</c>
/// (struct Shapes.Spot with the float field <c>x</c>).
/// </summary>
internal static class ShapesAssembly
{
    public static void Write(string path)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Shapes"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("Shapes");

        var mode = module.DefineEnum("Shapes.Mode", TypeAttributes.Public, typeof(int));
        mode.DefineLiteral("Slow", 0);
        mode.DefineLiteral("Fast", 1);
        var spot = module.DefineType("Shapes.Spot", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout, typeof(ValueType));
        spot.DefineField("x", typeof(float), FieldAttributes.Public);

        var mover = module.DefineType("Shapes.Mover", TypeAttributes.Public | TypeAttributes.Class, typeof(Tarnik.Engine.Component));
        mover.DefineDefaultConstructor(MethodAttributes.Public);
        mover.DefineField("mode", mode, FieldAttributes.Public);
        mover.DefineField("modes", mode.MakeArrayType(), FieldAttributes.Public);
        mover.DefineField("spot", spot, FieldAttributes.Public);

        mode.CreateType();
        spot.CreateType();
        mover.CreateType();
        assembly.Save(path);
    }
}
