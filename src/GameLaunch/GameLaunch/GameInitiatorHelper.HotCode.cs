using System.Reflection;
using System.Security.Cryptography;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.HotUpdate;

namespace Tarnik.GameLaunch;

public static partial class GameInitiatorHelper
{
    private const string FirstHotDllAssetPath = ContentLayout.TnfAssetName;
    private const string SecondHotDllAssetPath = ContentLayout.HfAssetName;

    private static readonly Lazy<ECDsa> s_trustedBundleKey = new(TrustedBundleKey.Create);

    /// <summary>
    /// Fetches the encrypted hot-update bundle from <paramref name="path"/>, proves it against the
    /// hybrid.bin beside it, decrypts it, loads its two assemblies and instantiates the start object.
    /// A path that is a file is proven on the file, and the bundle stays there: its assets are read
    /// when they are loaded.
    /// </summary>
    public static async Task<bool> StartupHybridAboutFormStreamingAssetsAsync(string path, int timeoutLimit, int retryCount)
    {
        // Streaming assets that are files: the bundle is proven on the file and stays there.
        if (Path.IsPathRooted(path) && File.Exists(path))
        {
            var shipped = await ShippedBundleCheck.ProveFileAsync(path, timeoutLimit);
            return shipped.Cause == null && LoadHybridAbout(shipped.Bundle);
        }
        byte[] bytes = await WebRequestMgr.GetAsync(path, "", timeoutLimit, retryCount);
        if (bytes == null)
        {
            string error = "获取hf失败! path=" + path;
            Log.Error(error);
            StepInfoHandler.Instance.StepFatalError(error, LogFailedFetch(path));
            return false;
        }
        if (!await ShippedBundleCheck.ProveAsync(bytes, path, timeoutLimit)) return false;
        return LoadHybridAbout(LoadEncryptedBundle(bytes));
    }

    /// <summary>Reads the cached hot-update bundle at <paramref name="path"/> and starts its hot code.</summary>
    public static bool StartupHybridAboutFormCache(string path)
    {
        if (!File.Exists(path))
        {
            const string error = "缓存hf bundle不存在!";
            Log.Error(error);
            StepInfoHandler.Instance.StepFatalError(error);
            return false;
        }
        return LoadHybridAbout(LoadEncryptedBundle(path));
    }

    /// <summary>
    /// Loads the assembly held by the text asset <paramref name="bytesPath"/> of <paramref name="ab"/>
    /// into the hot-update run time; null when the bundle has no such text asset.
    /// </summary>
    /// <exception cref="InvalidDataException">The bundle is not signed with the trusted bundle key.</exception>
    /// <exception cref="BadImageFormatException">The asset's bytes are not an assembly image.</exception>
    public static Assembly LoadDll(AssetBundle ab, string bytesPath)
    {
        ArgumentNullException.ThrowIfNull(ab);
        if (ab.LoadAsset<TextAsset>(bytesPath) is not { } asset) return null;
        // Bundles travel over plain HTTP and their code runs: only a signed one may hand over assemblies.
        if (!ab.VerifySignature(s_trustedBundleKey.Value))
            throw new InvalidDataException($"The bundle holding '{bytesPath}' is not signed with the trusted bundle key; its assemblies are not loaded.");
        return HotCode.Load(asset.Bytes);
    }

    private static bool LoadHybridAbout(AssetBundle ab)
    {
        var template = LoadHybridCode(ab);
        if (template == null) return false;
        StartObject.Instantiate(template.Instantiate);
        return true;
    }

    /// <summary>
    /// Loads the two assemblies of <paramref name="ab"/> and finds its start object template; null
    /// after the fatal prompt of a missing assembly asset.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no bundle, or it has no start object template.</exception>
    private static ObjectTemplate LoadHybridCode(AssetBundle ab)
    {
        if (ab == null) throw new InvalidDataException("The decrypted hot-update bundle is not an asset bundle.");
        bool inUse = false;
        try
        {
            if (!LoadDependencies(ab)) return null;
            if (LoadDll(ab, FirstHotDllAssetPath) == null)
            {
                Log.Error("加载hf.ab 中的 TNF.bytes失败!");
                StepInfoHandler.Instance.StepFatalError("加载包内的hf.ab 中的 TNF.bytes失败!");
                return null;
            }
            if (LoadDll(ab, SecondHotDllAssetPath) == null)
            {
                Log.Error("加载hf.ab 中的 HF.bytes失败!");
                StepInfoHandler.Instance.StepFatalError("加载包内的hf.ab 中的 HF.bytes失败!");
                return null;
            }
            // The new bundle takes over: the one served before is closed.
            HotContent.Use(ab);
            inUse = true;
            return ab.LoadAsset<ObjectTemplate>(PathConfig.StartupPrefabAssetsPath)
                ?? throw new InvalidDataException($"The hot-update bundle has no object template '{PathConfig.StartupPrefabAssetsPath}'.");
        }
        finally
        {
            // A bundle whose code did not load is not used: its file closes, and the running game keeps its own.
            if (!inUse) ab.Dispose();
        }
    }

    /// <summary>
    /// Loads the dependency assemblies of <paramref name="ab"/> in the ordinal order of their names;
    /// false after logging and prompting for the first one that does not load.
    /// </summary>
    private static bool LoadDependencies(AssetBundle ab)
    {
        var dependencies = ab.AssetNames
            .Select(asset => (Asset: asset, Name: ContentLayout.DependencyAssemblyName(asset)))
            .Where(d => d.Name != null)
            .OrderBy(d => d.Name, StringComparer.Ordinal);
        foreach (var (asset, name) in dependencies)
        {
            string cause;
            try
            {
                if (LoadDll(ab, asset) != null) continue;
                cause = "it is not a text asset";
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                cause = e.Message;
            }
            string shortName = "Deps/" + name + ContentLayout.DependencyAssetSuffix;
            Log.Error($"加载hf.ab 中的 {shortName}失败! {cause}");
            StepInfoHandler.Instance.StepFatalError($"加载包内的hf.ab 中的 {shortName}失败!", cause);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The bundle file at <paramref name="path"/>, read once through its proof: when it is a signed
    /// bundle of the trusted key, it opens file-backed on the very bytes proven. Any other file is
    /// read as it is, so that its start fails as that of any unproven bundle does.
    /// </summary>
    private static AssetBundle LoadEncryptedBundle(string path)
    {
        var file = ProvenBundle.OpenFile(path);
        var proof = BundleProof.ProveFile(file, null, BundleProof.UnknownLength);
        if (proof.IsProven) return proof.Content.Open(file, path);
        file.Dispose();
        return LoadEncryptedBundle(File.ReadAllBytes(path));
    }

    // Decrypts in the buffer it came in, so the bundle never needs a second full-size buffer;
    // the bundle's assets are slices of it.
    private static AssetBundle LoadEncryptedBundle(byte[] encrypted)
    {
        int length = Utility.DecryptInPlace(encrypted, GameBaseSetting.FileCryptKey);
        return AssetBundle.LoadFromMemory(encrypted.AsMemory(0, length));
    }
}
