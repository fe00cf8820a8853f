/*
 * Checks how metadata images are accepted or refused by comparing them with the assemblies already
 * loaded. Images come either from the engine's own file or from TestImages, which can copy the
 * engine's name and version without being the same build. Load answers with a result code for bad
 * input too, and the static Handled event reports each call. Accepted names are kept in static
 * state, so the tests look for an entry and do not count them.
 */
using Tarnik.Engine.HotUpdate;
using Xunit;

namespace Tarnik.Engine.Tests.HotUpdate;

public class AotMetadataTests
{
    /// <summary>
    /// Gives built images the same identity as the loaded engine, so that the build is what
    /// differs.
    /// </summary>
    private static readonly Version EngineVersion = typeof(Component).Assembly.GetName().Version;

    /// <summary>
    /// The very file the running assembly was loaded from, so it passes even the stricter
    /// Consistent mode.
    /// </summary>
    private static byte[] EngineImage => File.ReadAllBytes(typeof(Component).Assembly.Location);

    [Theory]
    [InlineData(AotMetadataMode.Superset)]
    [InlineData(AotMetadataMode.Consistent)]
    public void TheImageOfALoadedAssemblyIsAccepted(AotMetadataMode mode)
    {
        Assert.Equal(AotMetadataResult.OK, AotMetadata.Load(EngineImage, mode));
        Assert.Contains("Tarnik.Engine", AotMetadata.AcceptedAssemblies);
    }

    /// <summary>
    /// The first column names an image that the test builds. "other build" appears three times:
    /// Superset takes it, Consistent refuses it, and a mode outside the enum is refused although
    /// the image itself would pass.
    /// </summary>
    public static TheoryData<string, AotMetadataMode, AotMetadataResult> Cases => new()
    {
        { "not loaded", AotMetadataMode.Superset, AotMetadataResult.AssemblyNotLoaded },
        { "other version", AotMetadataMode.Superset, AotMetadataResult.IdentityMismatch },
        { "other build", AotMetadataMode.Superset, AotMetadataResult.OK },
        { "other build", AotMetadataMode.Consistent, AotMetadataResult.BuildMismatch },
        { "garbage", AotMetadataMode.Superset, AotMetadataResult.InvalidImage },
        { "empty", AotMetadataMode.Superset, AotMetadataResult.InvalidImage },
        { "damaged public key", AotMetadataMode.Superset, AotMetadataResult.InvalidImage },
        { "other build", (AotMetadataMode)9, AotMetadataResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ImagesAreCheckedAgainstTheLoadedAssemblies(string image, AotMetadataMode mode, AotMetadataResult expected)
    {
        // "empty" has no arm of its own and falls to the last one. The damaged key comes with a
        // matching name and version, so the key alone must make the image invalid.
        byte[] bytes = image switch
        {
            "not loaded" => TestImages.Build("NeverLoadedAot", new Version(1, 0)),
            "other version" => TestImages.Build("Tarnik.Engine", new Version(9, 9, 9, 9)),
            "other build" => TestImages.Build("Tarnik.Engine", EngineVersion),
            "garbage" => new byte[] { 0x4D, 0x5A, 0x90, 0, 3, 0, 0, 0 },
            "damaged public key" => TestImages.Build("Tarnik.Engine", EngineVersion, publicKey: [1, 2, 3, 4, 5, 6, 7, 8]),
            _ => [],
        };

        Assert.Equal(expected, AotMetadata.Load(bytes, mode));
    }

    [Fact]
    public void EveryHandedImageIsReported()
    {
        var seen = new List<AotMetadataLoad>();
        void OnHandled(AotMetadataLoad load) => seen.Add(load);
        AotMetadata.Handled += OnHandled;
        try
        {
            AotMetadata.Load(EngineImage, AotMetadataMode.Superset);
            // A refused image must raise the event too; its name is reported as null.
            AotMetadata.Load(new byte[] { 1 }, AotMetadataMode.Superset);
        }
        finally { AotMetadata.Handled -= OnHandled; }

        Assert.Equal(new[]
        {
            new AotMetadataLoad("Tarnik.Engine", AotMetadataMode.Superset, AotMetadataResult.OK),
            new AotMetadataLoad(null, AotMetadataMode.Superset, AotMetadataResult.InvalidImage),
        }, seen);
    }

    [Fact]
    public void CorruptedImagesAreRefusedWithoutAnError()
    {
        // A fixed seed makes each run try the same 3000 images, so a failure can be repeated.
        var random = new Random(77);
        byte[] image = TestImages.Build("Tarnik.Engine", EngineVersion);
        for (int i = 0; i < 3000; i++)
        {
            // Damage goes into a fresh copy, so it does not pile up from round to round.
            var bytes = (byte[])image.Clone();
            // One to three writes, as the upper bound of Next is exclusive.
            for (int n = random.Next(1, 4); n > 0; n--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var result = AotMetadata.Load(bytes, AotMetadataMode.Superset);
            // Which result comes back depends on where the damage lands, and it may even be OK.
            // What is checked is that Load returns a defined result and does not throw.
            Assert.True(Enum.IsDefined(result), result.ToString());
        }
    }
}
