using Raylib_cs;
using Tarnik.Engine;

namespace Tarnik.Player.Rendering;

/// <summary>
/// Textures of the images' pictures, loaded once per picture: a path in the Player's asset folder,
/// or "bundle:" followed by the name of a PNG the hot update carries (<see cref="HotContent"/>).
/// </summary>
public sealed class PictureCache : IDisposable
{
    /// <summary>Prefix of a picture taken from the hot update's content instead of the asset folder.</summary>
    public const string BundlePrefix = "bundle:";

    private readonly string _folder;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public PictureCache(string folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
    }

    /// <summary>The texture of <paramref name="picture"/>; false (logged once) when the picture cannot be loaded.</summary>
    public bool TryGet(string picture, out Texture2D texture)
    {
        if (!_textures.TryGetValue(picture, out texture))
        {
            texture = picture.StartsWith(BundlePrefix, StringComparison.Ordinal)
                ? LoadFromContent(picture[BundlePrefix.Length..])
                : LoadFromFolder(picture);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                // Filtering at an edge would otherwise blend in the opposite edge's pixels.
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }
            _textures.Add(picture, texture);
        }
        return texture.Id != 0;
    }

    /// <summary>Decodes the PNG <paramref name="png"/> into an image in memory, which the caller unloads; false when it is no PNG.</summary>
    internal static unsafe bool TryDecodePng(ReadOnlyMemory<byte> png, out Image image)
    {
        image = png.IsEmpty ? default : Raylib.LoadImageFromMemory(".png", png.ToArray());
        if (Raylib.IsImageValid(image)) return true;
        if (image.Data != null) Raylib.UnloadImage(image);
        image = default;
        return false;
    }

    private Texture2D LoadFromFolder(string picture)
    {
        string path = Path.GetFullPath(Path.Combine(_folder, picture));
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(_folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            Log.Error($"Picture '{picture}' was not found in {_folder}; drawing its colour only.");
            return default;
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0) Log.Error($"Picture '{picture}' could not be loaded; drawing its colour only.");
        return texture;
    }

    private static Texture2D LoadFromContent(string name)
    {
        if (!HotContent.TryGetBytes(name, out var bytes))
        {
            Log.Error($"Picture '{BundlePrefix}{name}' is not in the hot update's content; drawing its colour only.");
            return default;
        }
        if (!TryDecodePng(bytes, out var image))
        {
            Log.Error($"Picture '{BundlePrefix}{name}' is not a PNG that can be decoded; drawing its colour only.");
            return default;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) Log.Error($"Picture '{BundlePrefix}{name}' could not be made a texture; drawing its colour only.");
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
