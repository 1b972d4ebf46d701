using Raylib_cs;
using EngineTexture = GrimQuarter.Engine.Rendering.Texture;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>The GPU copies of the game's textures, uploaded on first use and again when changed.</summary>
internal static class GpuTextures
{
    private static readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> Uploaded = [];

    public static unsafe Texture2D Get(EngineTexture texture)
    {
        if (Uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Gpu;
        if (entry.Gpu.Id != 0)
            Raylib.UnloadTexture(entry.Gpu);
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Mipmaps)
            Raylib.GenTextureMipmaps(ref gpu);
        // Bilinear with the nearest mipmap level: blending two levels (trilinear) costs software OpenGL dearly.
        Raylib.SetTextureFilter(gpu, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Uploaded[texture] = (gpu, texture.Version);
        return gpu;
    }

    public static void UnloadAll()
    {
        foreach (var (gpu, _) in Uploaded.Values)
            Raylib.UnloadTexture(gpu);
        Uploaded.Clear();
    }
}
