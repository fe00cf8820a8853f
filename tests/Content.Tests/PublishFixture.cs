using System.Security.Cryptography;
using Tarnik.Engine.Assets;

namespace Tarnik.Content.Tests;

/// <summary>Inputs of a publish made of real assemblies of this build, and readers of its outputs.</summary>
internal static class PublishFixture
{
    public static string TnfStandIn => typeof(Tarnik.Engine.GameLoop).Assembly.Location;

    public static string HfStandIn => typeof(Tarnik.GameLaunch.Utility).Assembly.Location;

    /// <summary>A fixture dependency assembly beside the tests: HotDepAlpha, or HotDepBeta, which references HotDepAlpha.</summary>
    public static string Dependency(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    public static string Template => Path.Combine(AppContext.BaseDirectory, "Fixtures", "HFInit.prefab.json");

    public static byte[] Decrypt(byte[] cipher, string key)
    {
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>The hot-update bundle in <paramref name="path"/>, decrypted with the build's key and loaded.</summary>
    public static AssetBundle LoadHotBundle(string path) =>
        AssetBundle.LoadFromMemory(Decrypt(File.ReadAllBytes(path), BuildSettings.FileCryptKey));

    public static ECDsa BuildPublicKey()
    {
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(BuildSettings.BundleSigningPublicKey), out _);
        return key;
    }

    public static PublishRequest Request(TempFolder dir) => new()
    {
        Root = dir["content"],
        Platform = "android",
        Version = 7,
        TnfAssembly = TnfStandIn,
        HfAssembly = HfStandIn,
        StartTemplate = Template,
        AotAssemblies = [TnfStandIn],
    };
}
