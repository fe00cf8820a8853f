using System.Text;

namespace Tarnik.Engine.Assets;

/// <summary>An asset of an <see cref="AssetBundle"/>, found by its name.</summary>
public abstract class Asset
{
    private protected Asset(string name) => Name = name;

    /// <summary>The name the asset was stored under, for example "Assets/Data/Table.bytes".</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>An asset of raw bytes.</summary>
public sealed class TextAsset : Asset
{
    internal TextAsset(string name, ReadOnlyMemory<byte> bytes) : base(name) => Bytes = bytes;

    /// <summary>The raw bytes: a slice of the buffer the bundle was loaded from, not a copy.</summary>
    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>The bytes decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.Span);
}
