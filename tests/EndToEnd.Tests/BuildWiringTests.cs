using System.Text.Json;
using System.Xml.Linq;
using Tarnik.Content;

namespace Tarnik.EndToEnd.Tests;

/// <summary>What building the Player leaves beside it, and its default start with the embedded dev server.</summary>
public class BuildWiringTests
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
}
