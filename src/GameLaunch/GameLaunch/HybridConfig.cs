namespace Tarnik.GameLaunch;

/// <summary>The hot-update configuration "hybrid.bin" of the content server.</summary>
[Serializable]
public class HybridConfig
{
    /// <summary>Content version of the hot-update bundle; names its version mark in the cache.</summary>
    public long version;

    public string reservedData;

    /// <summary>Names of the AOT metadata assets in the AOT bundle, in load order.</summary>
    public string[] aotDllAbNames;

    /// <summary>Length in bytes of hf.ab as served; 0 when the publisher did not say.</summary>
    public long hfSize;

    /// <summary>SHA-256 of hf.ab as served, 64 lower-case hexadecimal digits; null when the publisher did not say.</summary>
    public string hfSha256;

    /// <summary>SHA-256 of the chunk list hf.chunks, 64 lower-case hexadecimal digits; null when none is served.</summary>
    public string hfChunksSha256;
}
