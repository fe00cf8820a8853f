using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;

namespace Tarnik.Testing;

/// <summary>
/// A real hot-update bundle for tests: two small assemblies "TNF" and "HF" made in memory, the
/// start object template "HFInit" whose component is <see cref="StartProbe"/>, signed with the
/// development key and encrypted with the shell's cipher key.
/// </summary>
public static class TestBundle
{
    public const string TnfAsset = "Assets/JorvikData/HotUpdateDlls/TNF.bytes";
    public const string HfAsset = "Assets/JorvikData/HotUpdateDlls/HF.bytes";
    public const string StartAsset = "Assets/TN/EnterPrefab/HFInit.prefab";

    // One image per name and process: the hot-update context refuses a second image of a loaded name.
    private static readonly Lazy<byte[]> s_tnf = new(() => EmitAssembly("TNF"));
    private static readonly Lazy<byte[]> s_hf = new(() => EmitAssembly("HF"));

    /// <summary>The image of the assembly "TNF" that <see cref="Create"/> packs without a tag.</summary>
    public static byte[] TnfImage => s_tnf.Value;

    /// <summary>The image of the assembly "HF" that <see cref="Create"/> packs without a tag.</summary>
    public static byte[] HfImage => s_hf.Value;

    /// <summary>
    /// The encrypted bundle; <paramref name="padding"/> bytes of filler make it as large as wanted.
    /// With <paramref name="assemblyTag"/> its assemblies are new ones named "TNF" and "HF" followed by the tag;
    /// <paramref name="startTemplate"/> replaces <see cref="StartTemplate"/>.
    /// The bundle carries <paramref name="contentVersion"/>, which must be the version of the hybrid.bin served with it.
    /// <paramref name="filler"/> is the filler itself, so that bundles of two versions can share it;
    /// <paramref name="assets"/> are more text assets, after the filler.
    /// </summary>
    public static byte[] Create(string signingKeyPemFile, string cipherKey, int padding = 0, string assemblyTag = null,
        long contentVersion = 0, ObjectTemplateNode startTemplate = null, byte[] filler = null, IEnumerable<(string Name, byte[] Bytes)> assets = null)
    {
        var writer = new AssetBundleWriter()
            .AddText(TnfAsset, assemblyTag == null ? s_tnf.Value : EmitAssembly("TNF" + assemblyTag))
            .AddText(HfAsset, assemblyTag == null ? s_hf.Value : EmitAssembly("HF" + assemblyTag))
            .AddTemplate(StartAsset, startTemplate ?? StartTemplate());
        if (filler != null || padding > 0) writer.AddText("Assets/Filler.bytes", filler ?? RandomNumberGenerator.GetBytes(padding));
        foreach (var (name, bytes) in assets ?? []) writer.AddText(name, bytes);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(signingKeyPemFile));
        return Encrypt(writer.ToArray(key, contentVersion), cipherKey);
    }

    /// <summary>The start object: one object "HFInit" with a <see cref="StartProbe"/>.</summary>
    public static ObjectTemplateNode StartTemplate() => new("HFInit")
    {
        Components = { new ComponentTemplate(typeof(StartProbe).FullName) },
    };

    private static byte[] Encrypt(byte[] plain, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    private static byte[] EmitAssembly(string name)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        builder.DefineDynamicModule(name).DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Sealed).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}

/// <summary>The start object's component: notes its first frame.</summary>
public sealed class StartProbe : Component
{
    /// <summary>Number of start objects that have run their first frame in this process.</summary>
    public static int FirstFrames { get; private set; }

    public static event Action FirstFrame;

    protected override void OnFirstFrame()
    {
        FirstFrames++;
        Log.Info("StartProbe first frame");
        FirstFrame?.Invoke();
    }
}
