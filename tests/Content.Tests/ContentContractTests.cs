/*
 * Checks that what the content tools write can be read by the shell's own code. Some tests compare
 * the exact text of a document, which pins key order, escaping and layout; others map the bytes
 * onto the shell's records or load the bundles, which pins names and types. Tests that need files
 * publish or write into a temporary folder of their own and find the results through the
 * ContentLayout paths. The second class covers how a build profile and a platform name resolve to
 * a platform folder, without publishing.
 */
using Tarnik.Engine.Assets;
using Tarnik.DevServer;
using Tarnik.GameLaunch;

namespace Tarnik.Content.Tests;

/// <summary>Each file the content tools write, read back through the shell's own readers, in the form it has always had.</summary>
public class ContentContractTests
{
    [Fact]
    public void TheUpdateInfoAnswerMapsToTheShellsRecord()
    {
        var options = new UpdateInfoOptions { Extension = "ext", IsShowProgress = 0, Gcid = "g1", Status = 4 };
        string json = UpdateInfoDocument.ToJson("http://127.0.0.1:8001/", options);

        // The whole text is compared, so key order, the mixed key spelling and the indentation are
        // fixed, and the unset appstoreurl must appear as an explicit null. Line endings are
        // normalised first, since an indented writer may use the platform's own.
        Assert.Equal(
            "{\n  \"ErrorCode\": 1,\n  \"Msg\": \"ok\",\n  \"Data\": {\n    \"Extension\": \"ext\",\n    \"appstoreurl\": null,\n" +
            "    \"cdn\": \"http://127.0.0.1:8001/\",\n    \"is_show_progress\": 0,\n    \"gcid\": \"g1\",\n    \"status\": 4\n  }\n}",
            json.ReplaceLineEndings("\n"));
        var answer = JsonRecordMapper.ToObject<UpdateDataJsonStructure>(System.Text.Encoding.UTF8.GetBytes(json).ToUTF8AndRemoveBom());
        Assert.Equal(1, answer.ErrorCode);
        Assert.Equal("ok", answer.Msg);
        Assert.Equal(("ext", null, "http://127.0.0.1:8001/", 0, "g1", 4),
            (answer.Data.Extension, answer.Data.appstoreurl, answer.Data.cdn, answer.Data.is_show_progress, answer.Data.gcid, answer.Data.status));
    }

    [Theory]
    [InlineData(7L, null, "{\"version\":7,\"reservedData\":null,\"aotDllAbNames\":[\"Tarnik.Engine.dll\"],")]
    [InlineData(long.MaxValue, "r\"1 中", "{\"version\":9223372036854775807,\"reservedData\":\"r\\u00221 \\u4E2D\",\"aotDllAbNames\":[\"Tarnik.Engine.dll\"],")]
    public void HybridBinMapsToTheShellsRecordAndAnnouncesHfAbAsServed(long version, string reservedData, string expectedStart)
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Version = version, ReservedData = reservedData, StreamingAssets = dir["sa"] });

        // Each folder's hybrid.bin is checked against the bundle and chunk list beside it, so the
        // streaming copy must be consistent in itself and not merely present.
        foreach (string folder in new[] { "content/android/", "sa/assetbundles/android/" })
        {
            byte[] bytes = File.ReadAllBytes(dir[folder + ContentLayout.HybridConfigPath]);
            byte[] served = File.ReadAllBytes(dir[folder + ContentLayout.HotUpdateBundlePath]);
            // The size and hash cover the bundle as it lies on disk, still encrypted, so they can
            // be compared with a download before anything is decrypted.
            string sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(served));
            byte[] list = File.ReadAllBytes(dir[folder + ContentLayout.HotUpdateChunkListPath]);
            string listSha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(list));
            // The closing "}}" is an escaped single brace in the interpolated string. GetString
            // keeps a byte order mark as a character, so this comparison also fails if the file
            // starts with one or ends with a line break.
            Assert.Equal(expectedStart + $"\"hfSize\":{served.Length},\"hfSha256\":\"{sha256}\",\"hfChunksSha256\":\"{listSha256}\"}}", System.Text.Encoding.UTF8.GetString(bytes));
            // The list is the served bundle's, as a Player cuts it.
            Assert.Equal(ChunkList.Create(new MemoryStream(served)).ToArray(), ChunkList.Parse(list).ToArray());
            var config = JsonRecordMapper.ToObject<HybridConfig>(bytes.ToUTF8AndRemoveBom());
            Assert.Equal((version, reservedData, served.Length, sha256), (config.version, config.reservedData, config.hfSize, config.hfSha256));
            Assert.Equal(["Tarnik.Engine.dll"], config.aotDllAbNames);
            Assert.Matches("^[0-9a-f]{64}$", config.hfSha256);
        }
    }

    [Fact]
    public void AHybridBinWithoutTheBundleAnnouncementStillMaps()
    {
        // Keys missing from the JSON must leave hfSize at 0 and hfSha256 at null instead of
        // failing the mapping, so code that reads the record has to expect those values.
        var config = JsonRecordMapper.ToObject<HybridConfig>("{\"version\":3,\"reservedData\":\"r\",\"aotDllAbNames\":[]}");
        Assert.Equal((3L, "r", 0L, (string)null), (config.version, config.reservedData, config.hfSize, config.hfSha256));
    }

    /// <summary>
    /// The empty and the null host must come back as different values, since Assert.Equal tells ""
    /// from null. The log levels 0 and -1 check that a default and a negative number survive the
    /// round trip.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt", 3, 2, true)]
    [InlineData("", 0, 7, false)]
    [InlineData(null, -1, 1, false)]
    public void DevSettingXmlIsReadBackAsTheStartUpReadsIt(string host, int logLevel, int resModel, bool sdk)
    {
        using var dir = new TempFolder();
        string path = dir[ContentLayout.DevSettingFileName];
        DevSettingFile.Write(path, new DevSettingValues { UpdateHost = host, LogLevel = logLevel, ResModel = resModel, UseSDKLogin = sdk });

        var setting = DevSettingXml.Parse(File.ReadAllBytes(path));
        Assert.Equal(host, setting.updateHost);
        Assert.Equal(logLevel, setting.logLevel);
        Assert.Equal(resModel, setting.ResModel);
        Assert.Equal(sdk, setting.useSDKLogin);
    }

    [Fact]
    public void DevSettingXmlKeepsItsExactForm()
    {
        string xml = DevSettingFile.ToXml(new DevSettingValues { UpdateHost = "http://h/a&b", LogLevel = 3, ResModel = 2, UseSDKLogin = true });

        // Fixes details a round trip would not notice: the order of the elements, the ampersand
        // escaped as &amp;, the Boolean written as "True" with a capital, and no line break after
        // the closing tag.
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
            "<Config xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
            "  <updateHost>http://h/a&amp;b</updateHost>\n  <logLevel>3</logLevel>\n  <ResModel>2</ResModel>\n  <UseSDKLogin>True</UseSDKLogin>\n" +
            "</Config>",
            xml.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void TheHotBundleHoldsWhatTheShellLoadsUnderItsNames()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir));

        byte[] bytes = File.ReadAllBytes(dir["content/android/" + ContentLayout.HotUpdateBundlePath]);
        // Decryption comes first because the signature is checked on the loaded bundle, not on the
        // encrypted file.
        var bundle = AssetBundle.LoadFromMemory(Utility.Decrypt(bytes, GameBaseSetting.FileCryptKey));
        using var publicKey = PublishFixture.BuildPublicKey();
        Assert.True(bundle.VerifySignature(publicKey));
        Assert.Equal(File.ReadAllBytes(PublishFixture.TnfStandIn), bundle.LoadAsset<TextAsset>(ContentLayout.TnfAssetName).Bytes.ToArray());
        Assert.Equal(File.ReadAllBytes(PublishFixture.HfStandIn), bundle.LoadAsset<TextAsset>(ContentLayout.HfAssetName).Bytes.ToArray());

        var start = bundle.LoadAsset<ObjectTemplate>(PathConfig.StartupPrefabAssetsPath).Root;
        var source = TemplateSource.Read(PublishFixture.Template);
        // The two templates are separate object trees, so both are serialised with the same model
        // and compared as text; a difference in any serialised value at any depth then shows.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(source, TemplateJson.Model), System.Text.Json.JsonSerializer.Serialize(start, TemplateJson.Model));
    }

    /// <summary>
    /// For android the AOT bundle must be absent from the content root and is read from the
    /// streaming copy; for webgl it must lie at the root, outside the platform folder, and is read
    /// from there.
    /// </summary>
    [Theory]
    [InlineData("android", false)]
    [InlineData("webgl", true)]
    public void TheAotBundleLiesWhereTheShellFetchesIt(string platform, bool atContentRoot)
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(PublishFixture.Request(dir) with { Platform = platform, StreamingAssets = dir["sa"] });

        var config = JsonRecordMapper.ToObject<HybridConfig>(File.ReadAllBytes(dir[$"content/{platform}/{ContentLayout.HybridConfigPath}"]).ToUTF8AndRemoveBom());
        string shipped = dir[$"sa/{ContentLayout.AbRootFolderName}/{platform}/{ContentLayout.AotBundlePath}"];
        string atRoot = dir["content/" + ContentLayout.AotBundlePath];
        Assert.Equal(atContentRoot, ContentLayout.AotBundleAtContentRoot(platform));
        Assert.Equal(atContentRoot, File.Exists(atRoot));
        var aot = AssetBundle.LoadFromMemory(File.ReadAllBytes(atContentRoot ? atRoot : shipped));
        // The names in hybrid.bin are lookup keys: the asset prefix plus a name must find the
        // image in the bundle, so the two files have to change together.
        foreach (string name in config.aotDllAbNames)
            Assert.Equal(File.ReadAllBytes(PublishFixture.AotImage), aot.LoadAsset<TextAsset>(ContentLayout.AotAssetPrefix + name).Bytes.ToArray());
    }
}

public class PublishPlatformTests
{
    /// <summary>
    /// A profile name may differ in case ("IOS" gives ios) and from its folder ("windows" gives
    /// windows64). A platform alone is taken as it stands, and with neither given the result is
    /// android.
    /// </summary>
    [Theory]
    [InlineData("android", null, "android")]
    [InlineData("windows", null, "windows64")]
    [InlineData("IOS", null, "ios")]
    [InlineData("webgl", "webgl", "webgl")]
    [InlineData(null, "windows64", "windows64")]
    [InlineData(null, null, "android")]
    public void AProfileMapsByTheShellsPlatformFolders(string profile, string platform, string expected) =>
        Assert.Equal(expected, PublishPlatform.Resolve(profile, platform));

    /// <summary>
    /// Platform names are stricter than profile names: "Android" is refused, and an empty platform
    /// is an error even beside a valid profile, not a missing value. A platform that contradicts
    /// the profile is refused instead of one overriding the other. Only part of each message is
    /// compared, but the exception must be exactly ContentException.
    /// </summary>
    [Theory]
    [InlineData("windows", "android", "publishes to the platform folder 'windows64', not 'android'")]
    [InlineData("editor", null, "The build profile 'editor' has no platform folder")]
    [InlineData("mars", null, "The build profile 'mars' is unknown")]
    [InlineData(null, "../x", "The platform '../x' is unknown; expected windows64, ios, android or webgl")]
    [InlineData(null, "custom1", "The platform 'custom1' is unknown")]
    [InlineData(null, "Android", "The platform 'Android' is unknown")]
    [InlineData("android", "", "The platform '' is unknown")]
    public void ABadOrContradictingChoiceIsRefused(string profile, string platform, string error) =>
        Assert.Contains(error, Assert.Throws<ContentException>(() => PublishPlatform.Resolve(profile, platform)).Message);
}
