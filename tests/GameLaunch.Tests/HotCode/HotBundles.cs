using System.Security.Cryptography;
using Tarnik.Engine.Assets;

namespace Tarnik.GameLaunch.Tests.HotCode;

/// <summary>Hot-update bundles made of the fixture assemblies HotFixtureA (TNF) and HotFixtureB (HF).</summary>
internal static class HotBundles
{
    public const string Tnf = "Assets/JorvikData/HotUpdateDlls/TNF.bytes";
    public const string Hf = "Assets/JorvikData/HotUpdateDlls/HF.bytes";
    public const string StartPrefab = "Assets/TN/EnterPrefab/HFInit.prefab";

    /// <summary>The asset name of the dependency assembly <paramref name="assemblyName"/>.</summary>
    public static string Dependency(string assemblyName) => "Assets/JorvikData/HotUpdateDlls/Deps/" + assemblyName + ".bytes";

    public static byte[] FixtureImage(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, name + ".dll"));

    /// <summary>The development signing key, the one the shell trusts in test builds.</summary>
    public static ECDsa DevKey()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(BuildSettings.BundleSigningKeyFile));
        return key;
    }

    public static ObjectTemplateNode StartObject(string message) => new("HFInit")
    {
        Components = { new ComponentTemplate("HotFixtureB.HotStart").Set("message", message).Set("count", 2) },
    };

    /// <summary>A complete bundle: both assemblies and the start object.</summary>
    public static AssetBundleWriter Complete(string message) => new AssetBundleWriter()
        .AddText(Tnf, FixtureImage("HotFixtureA"))
        .AddText(Hf, FixtureImage("HotFixtureB"))
        .AddTemplate(StartPrefab, StartObject(message));

    /// <summary>The bundle of <paramref name="contentVersion"/>, signed with the development key and encrypted with the build's key.</summary>
    public static byte[] SignedAndEncrypted(AssetBundleWriter writer, long contentVersion = 0)
    {
        using var key = DevKey();
        return Utility.Encrypt(writer.ToArray(key, contentVersion), BuildSettings.FileCryptKey);
    }
}
