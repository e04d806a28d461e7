namespace Engine;

/// <summary>
/// The window backend's GPU copies of textures, uploaded on first use and again whenever a
/// texture's version changes. Only used while a window exists.
/// </summary>
public static class GpuTextures
{
    private static readonly Dictionary<int, (Raylib_cs.Texture2D Native, int Version)> s_Uploaded = new();

    /// <summary>The GPU texture for a CPU texture, uploading it if needed.</summary>
    public static unsafe Raylib_cs.Texture2D Get(Texture2D texture)
    {
        if (s_Uploaded.TryGetValue(texture.Id, out var entry) && entry.Version == texture.Version) return entry.Native;
        var pixels = texture.RawPixels;
        fixed (Color32* data = pixels)
        {
            if (entry.Native.Id != 0 && entry.Native.Width == texture.Width && entry.Native.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Native, data);
                s_Uploaded[texture.Id] = (entry.Native, texture.Version);
                return entry.Native;
            }
            if (entry.Native.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Native);
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var native = Raylib_cs.Raylib.LoadTextureFromImage(image);
            var filter = texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
            Raylib_cs.Raylib.SetTextureFilter(native, filter);
            var wrap = texture.WrapMode switch
            {
                TextureWrapMode.Repeat => Raylib_cs.TextureWrap.Repeat,
                TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
                _ => Raylib_cs.TextureWrap.Clamp,
            };
            Raylib_cs.Raylib.SetTextureWrap(native, wrap);
            s_Uploaded[texture.Id] = (native, texture.Version);
            return native;
        }
    }

    /// <summary>Frees every GPU copy; the window host calls this before closing.</summary>
    public static void ReleaseAll()
    {
        foreach (var (native, _) in s_Uploaded.Values) Raylib_cs.Raylib.UnloadTexture(native);
        s_Uploaded.Clear();
    }
}
