using Raylib_cs;
using EngineTexture = Engine.Assets.Texture;

namespace Engine.Desktop;

/// <summary>
/// The graphics device's copies of the engine's textures, made when one is first drawn and freed once the engine
/// texture is destroyed. Shared by the UI and the 3D drawing.
/// </summary>
internal sealed class DeviceTextures
{
    private readonly Dictionary<EngineTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, int> _revisions = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _released = new();

    public Texture2D Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var device))
        {
            // Pixels written since the upload (a mask refreshed by the framework) go up as one block.
            if (_revisions[texture] != texture.Revision)
            {
                Raylib.UpdateTexture(device, texture.Image.Rgba);
                _revisions[texture] = texture.Revision;
            }
            return device;
        }
        var image = Raylib.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            device = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Raylib.UpdateTexture(device, texture.Image.Rgba);
        Raylib.SetTextureFilter(device, TextureFilter.Bilinear);
        if (texture.WrapMode == Engine.Assets.TextureWrapMode.Clamp)
            Raylib.SetTextureWrap(device, TextureWrap.Clamp);
        _textures.Add(texture, device);
        _revisions[texture] = texture.Revision;
        return device;
    }

    public void ReleaseDestroyed()
    {
        foreach (var t in _textures.Keys)
        {
            if (t.IsDestroyed)
                _released.Add(t);
        }
        foreach (var t in _released)
        {
            _revisions.Remove(t);
            if (_textures.Remove(t, out var device))
                Raylib.UnloadTexture(device);
        }
        _released.Clear();
    }

    public void ReleaseAll()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        _revisions.Clear();
    }
}
