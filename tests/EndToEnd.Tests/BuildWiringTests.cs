using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Xml.Linq;
using Tarnik.Content;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// What building the Player leaves beside it, its default start with the embedded dev server,
/// and what publishing it for other desktops gives.
/// </summary>
public class BuildWiringTests(RidPublishes publishes) : IClassFixture<RidPublishes>
{
    [Fact]
    public void Building_the_Player_publishes_the_sample_into_its_dev_content_and_streaming_assets()
    {
        string folder = PlayerProcess.PlayerFolder;
        string server = Path.Combine(folder, "DevContent/android/hybrid");
        string shipped = Path.Combine(folder, "StreamingAssets/assetbundles/android/hybrid");
        foreach (var file in new[] { "hf/hybrid.bin", "hf/hf.ab", "aot/aot.ab" })
        {
            Assert.True(File.Exists(Path.Combine(server, file)), file);
            Assert.True(File.Exists(Path.Combine(shipped, file)), file);
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "hf/hf.ab")), File.ReadAllBytes(Path.Combine(shipped, "hf/hf.ab")));
        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "hf/hybrid.bin")));
        Assert.True(config.RootElement.GetProperty("version").GetInt64() > 0);
        Assert.Equal(["Tarnik.Engine.dll", "Tarnik.GameLaunch.dll"], config.RootElement.GetProperty("aotDllAbNames").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void By_default_the_Player_serves_its_content_itself_and_points_Dev_Setting_at_that_server()
    {
        using var setup = new ContentSetup();
        setup.Publish(12);
        using var player = PlayerProcess.Start("--data", setup.DataPath, "--streaming-assets", setup.StreamingAssets, "--content", setup.ContentRoot);
        Assert.True(player.WaitFor("HF 游戏开始 version=12 build=base"), player.Output);

        var root = XDocument.Load(Path.Combine(setup.StreamingAssets, DevSettingFile.FileName)).Root!;
        Assert.Equal("2", root.Element("ResModel")!.Value);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/UpdateConfig/UpdateConfig\.txt$", root.Element("updateHost")!.Value);
        Assert.Contains(player.Lines, l => l.Contains("开发内容服务器: http://127.0.0.1:"));
    }

    [Fact]
    public void ThePlayerRunsWithTheBinaryObjectFormatThatSaveFileWrites()
    {
        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.ChangeExtension(Built.PlayerDll, ".runtimeconfig.json")));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.GetProperty("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization").GetBoolean());
    }

    public static TheoryData<string, string, string, string> Desktops => new()
    {
        { "win-x64", "raylib.dll", "Tarnik.Player.exe", "PE x64" },
        { "osx-arm64", "libraylib.dylib", "Tarnik.Player", "Mach-O arm64" },
    };

    [Theory]
    [MemberData(nameof(Desktops))]
    public async Task PublishingForADesktopGivesItsNativeRaylibAndAppHostTheSampleContentASharedRuntimeAndNoZlib(
        string rid, string raylib, string appHost, string binaryKind)
    {
        string folder = await publishes.FolderOfAsync(rid);

        Assert.Equal(binaryKind, BinaryKind(Path.Combine(folder, raylib)));
        Assert.Equal(binaryKind, BinaryKind(Path.Combine(folder, appHost)));
        Assert.False(Directory.Exists(Path.Combine(folder, "runtimes")), "native libraries of other platforms were published");

        var imports = Directory.GetFiles(folder, "*.dll").SelectMany(NativeImports).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.Contains("raylib", imports);
        Assert.DoesNotContain(imports, IsZlib);
        Assert.DoesNotContain(Directory.GetFiles(folder).Select(Path.GetFileName), IsZlib);

        Assert.Single(Directory.GetFiles(Path.Combine(folder, "StreamingAssets/assetbundles"), "hf.ab", SearchOption.AllDirectories));
        // The product's settings ship with it, by default the release entry in the update mode.
        var shipped = XDocument.Load(Path.Combine(folder, "StreamingAssets", DevSettingFile.FileName)).Root!;
        Assert.Equal(("http://" + BuildSettings.ProductionUpdateHost + "/getUpdate.php", "2"), (shipped.Element("updateHost")!.Value, shipped.Element("ResModel")!.Value));
        // A Release publish is a shipped Player: no dev content beside it.
        Assert.False(Directory.Exists(Path.Combine(folder, "DevContent")));

        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "Tarnik.Player.runtimeconfig.json")));
        var options = config.RootElement.GetProperty("runtimeOptions");
        Assert.Equal("net10.0", options.GetProperty("tfm").GetString());
        Assert.False(options.TryGetProperty("includedFrameworks", out _), "the runtime was bundled");
        // One framework is written as "framework", several as "frameworks".
        var frameworks = options.TryGetProperty("frameworks", out var several) ? several.EnumerateArray().ToArray() : [options.GetProperty("framework")];
        var runtime = frameworks.Single(f => f.GetProperty("name").GetString() == "Microsoft.NETCore.App");
        Assert.StartsWith("10.0.", runtime.GetProperty("version").GetString());
    }

    [Theory]
    [InlineData("-p:ShippedResModel=editor", "ShippedResModel=editor: a published Player in the editor mode stops after its log line and starts no game")]
    [InlineData("-p:ShippedResModel=cloud", "ShippedResModel expects update or local, not 'cloud'.")]
    [InlineData("-p:ShippedUpdateHost=http://127.0.0.1/u?$HOME", "ShippedUpdateHost expects an absolute http or https URL without a query or fragment")]
    public async Task APublishRefusesShippedSettingsThatCannotStartTheGame(string property, string message)
    {
        var result = await publishes.RunTargetAsync("win-x64", "PublishShippedSettings", property);

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(message, result.Output);
    }

    // The file format and processor of a native binary, from its header.
    private static string BinaryKind(string path)
    {
        Assert.True(File.Exists(path), path);
        byte[] head = File.ReadAllBytes(path);
        if (head.Length > 0x40 && head[0] == 'M' && head[1] == 'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4));
            return machine switch { 0x8664 => "PE x64", 0xAA64 => "PE arm64", _ => $"PE {machine:X4}" };
        }
        if (head.Length > 8 && BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xFEEDFACF)
        {
            uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
            return cpu switch { 0x0100000C => "Mach-O arm64", 0x01000007 => "Mach-O x64", _ => $"Mach-O {cpu:X8}" };
        }
        return "unknown";
    }

    // The native libraries that a managed assembly binds to.
    private static IEnumerable<string> NativeImports(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        if (!pe.HasMetadata) return [];
        var metadata = pe.GetMetadataReader();
        return Enumerable.Range(1, metadata.GetTableRowCount(TableIndex.ModuleRef))
            .Select(row => metadata.GetString(metadata.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name))
            .ToArray();
    }

    private static bool IsZlib(string name) =>
        name.Split('.')[0].ToLowerInvariant() is "z" or "libz" or "zlib" or "zlib1";
}
