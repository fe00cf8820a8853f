using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.HotUpdate;

namespace Tarnik.GameLaunch;

public static partial class GameInitiatorHelper
{
    /// <summary>
    /// Loads the supplementary metadata of the ahead-of-time compiled assemblies named by
    /// <see cref="HybridConfig.aotDllAbNames"/> from aot.ab, then invokes <paramref name="callback"/>.
    /// Returns as soon as the request is under way; when the load fails the callback is not invoked.
    /// </summary>
    public static async void LoadAot(Action callback)
    {
        await LoadAotAsync();
        callback?.Invoke();
    }

    private static async Task LoadAotAsync()
    {
        var config = RemoteConfig.HybridConfigRemote
            ?? throw new InvalidOperationException("RemoteConfig.HybridConfigRemote is not set, so the AOT assemblies to load are unknown.");
        // WebGL has no local copy: its bundle lies at the content root, without the platform folder.
        string path = ContentLayout.AotBundleAtContentRoot(PathConfig.PlatformName)
            ? RemoteConfig.CdnRoot + ContentLayout.AotBundlePath
            : GameEnvironment.StreamingAssetsPath + "/" + PathConfig.AbPlatformRootFolderName + "/" + ContentLayout.AotBundlePath;

        byte[] bytes = await WebRequestMgr.GetAsync(path, "", 60, 3);
        if (bytes == null)
        {
            Log.Error("Aot dll 加载失败 目录=" + path);
            throw new InvalidOperationException("The AOT bundle was not received: " + path + " (" + LogFailedFetch(path) + ")");
        }
        var ab = AssetBundle.LoadFromMemory(bytes)
            ?? throw new InvalidDataException("The AOT bundle is not an asset bundle: " + path);

        var names = config.aotDllAbNames ?? [];
        var images = new List<(string Name, ReadOnlyMemory<byte> Bytes)>(names.Length);
        foreach (var name in names)
        {
            if (ab.LoadAsset<TextAsset>(ContentLayout.AotAssetPrefix + name) is { } asset)
                images.Add((name, asset.Bytes));
            else
                Log.Error("加载aot.ab 中的 " + name + "失败!");
        }

        const AotMetadataMode mode = AotMetadataMode.Superset;
        foreach (var (name, image) in images)
        {
            var ret = AotMetadata.Load(image.Span, mode);
            if (ret != AotMetadataResult.OK)
                Log.Error(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
        }
    }
}
