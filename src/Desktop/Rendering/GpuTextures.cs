using Raylib_cs;
using EngineTexture = GrimQuarter.Engine.Rendering.Texture;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// The GPU copies of the game's textures, uploaded on first use and again when changed, freed
/// after some seconds unused (a scene that is gone, an effect no longer shown) and uploaded anew
/// if they come back.
/// </summary>
internal static class GpuTextures
{
    private const long UnusedFramesBeforeFree = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private static readonly Dictionary<EngineTexture, Entry> Uploaded = [];
    private static readonly List<EngineTexture> Expired = [];
    private static long frame;

    public static int Count => Uploaded.Count;

    public static unsafe Texture2D Get(EngineTexture texture)
    {
        if (Uploaded.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version == texture.Version)
                return entry.Gpu;
            Raylib.UnloadTexture(entry.Gpu);
        }
        else
        {
            entry = new Entry();
            Uploaded[texture] = entry;
        }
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
        entry.Gpu = gpu;
        entry.Version = texture.Version;
        entry.LastUsed = frame;
        return gpu;
    }

    /// <summary>Once a frame, after drawing.</summary>
    public static void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
            return;
        foreach (var (texture, e) in Uploaded)
        {
            if (frame - e.LastUsed > UnusedFramesBeforeFree)
                Expired.Add(texture);
        }
        foreach (var texture in Expired)
        {
            Raylib.UnloadTexture(Uploaded[texture].Gpu);
            Uploaded.Remove(texture);
        }
        Expired.Clear();
    }

    public static void UnloadAll()
    {
        foreach (var e in Uploaded.Values)
            Raylib.UnloadTexture(e.Gpu);
        Uploaded.Clear();
    }
}
