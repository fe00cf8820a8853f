/*
 * Checks the loading of hot update assemblies from bytes into a load context of their own. Fixture
 * assemblies are read from the output folder as plain bytes and handed to HotCode.Load, which
 * resolves references between them and shares the engine's types with them. Loaded assemblies stay
 * in static state across tests, so each test loads what it needs itself and relies on a repeated
 * load giving back the same assembly.
 */
using System.Runtime.Loader;
using Tarnik.Engine.Assets;
using Tarnik.Engine.HotUpdate;
using Xunit;

namespace Tarnik.Engine.Tests.HotUpdate;

public class HotCodeTests
{
    internal static byte[] FixtureImage(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, name + ".dll"));

    [Fact]
    public void FixturesAreNotVisibleToTheDefaultContext()
    {
        // If the default context held the fixtures, the tests below could pass without the hot
        // context resolving anything.
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name is "HotFixtureA" or "HotFixtureB");
    }

    [Fact]
    public void HotAssembliesResolveEachOtherAndShareTheEngineTypes()
    {
        // A goes first because HotStart in B derives from a type in A.
        var a = HotCode.Load(FixtureImage("HotFixtureA"));
        var b = HotCode.Load(FixtureImage("HotFixtureB"));

        var start = b.GetType("HotFixtureB.HotStart", throwOnError: true);
        Assert.Same(a, start.BaseType.Assembly);
        // This fails if the hot context loads its own copy of the engine, since the same type from
        // two copies is not assignable.
        Assert.True(typeof(Component).IsAssignableFrom(start));
        Assert.Same(HotCode.Context, AssemblyLoadContext.GetLoadContext(a));
        Assert.Same(HotCode.Context, AssemblyLoadContext.GetLoadContext(b));
        Assert.Contains(b, HotCode.Assemblies);
        Assert.True(HotCode.Assemblies.ToList().IndexOf(a) < HotCode.Assemblies.ToList().IndexOf(b));
    }

    [Fact]
    public void LoadingTheSameImageAgainGivesTheLoadedAssembly()
    {
        var first = HotCode.Load(FixtureImage("HotFixtureA"));
        var again = HotCode.Load(FixtureImage("HotFixtureA"));

        Assert.Same(first, again);
    }

    [Fact]
    public void AnotherImageOfALoadedNameIsRefused()
    {
        HotCode.Load(FixtureImage("HotFixtureA"));
        // Same simple name but other bytes. The loaded assembly must not be handed back as if it
        // were this image.
        var other = TestImages.Build("HotFixtureA", new Version(0, 0, 0, 0));

        Assert.Throws<FileLoadException>(() => HotCode.Load(other));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void BytesThatAreNoAssemblyAreRefused(byte[] bytes)
    {
        Assert.Throws<BadImageFormatException>(() => HotCode.Load(bytes));
    }

    [Fact]
    public void ATemplateInstantiatesAComponentFromHotCode()
    {
        HotCode.Load(FixtureImage("HotFixtureA"));
        HotCode.Load(FixtureImage("HotFixtureB"));
        // The component is named by a string, so its type has to be found among the hot assemblies
        // loaded above.
        var node = new ObjectTemplateNode("Start") { Components = { new ComponentTemplate("HotFixtureB.HotStart").Set("message", "模板").Set("count", 3) } };
        // Instantiating needs a current loop, and the log is opened before it so that messages
        // from waking are caught.
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        new ObjectTemplate("T", node).Instantiate();
        host.RunFrames(1);

        Assert.Equal(new[] { "HotStart woke: 你好, 模板", "HotStart first frame: 模板 x3" }, log.Infos);
    }
}
