/*
 * Keeps device copies of engine textures in two caches keyed by texture id: uploads, each with the
 * version it was made from, and render targets. Get picks the path by texture type and returns a
 * ready handle, uploading, refreshing or creating it on demand. Targets are only made while a
 * window exists and are remade when their size changes. Handles belong to this class, so a caller
 * should ask again for each use, since a resize or ReleaseAll frees the old one.
 */
namespace Engine;

/// <summary>
/// The window backend's GPU copies of textures, uploaded on first use and again whenever a
/// texture's version changes. Only used while a window exists.
/// </summary>
public static class GpuTextures
{
    private static readonly Dictionary<int, (Raylib_cs.Texture2D Native, int Version)> s_Uploaded = new();
    private static readonly Dictionary<int, Raylib_cs.RenderTexture2D> s_Targets = new();

    /// <summary>Whether a window (and so a graphics device) exists.</summary>
    public static bool WindowExists => EngineRuntime.Renderer is RaylibRenderBackend;

    /// <summary>The GPU texture of any texture: a CPU texture's upload or a render texture's colour target.</summary>
    public static Raylib_cs.Texture2D Get(Texture texture) => texture switch
    {
        Texture2D t => Get(t),
        RenderTexture rt => EnsureTarget(rt) ? s_Targets[rt.Id].Texture : default,
        _ => throw new ArgumentException($"No GPU form for {texture.GetType().Name}.", nameof(texture)),
    };

    /// <summary>
    /// Only looks in the cache: unlike EnsureTarget it neither makes a target nor compares its
    /// size.
    /// </summary>
    internal static bool HasTarget(RenderTexture rt) => s_Targets.ContainsKey(rt.Id);

    /// <summary>Makes the render target if needed; false without a window.</summary>
    internal static bool EnsureTarget(RenderTexture rt)
    {
        if (s_Targets.TryGetValue(rt.Id, out var existing))
        {
            // A cached target counts only at the current size; after a resize it is freed and
            // forgotten here, then made anew below.
            if (existing.Texture.Width == rt.Width && existing.Texture.Height == rt.Height) return true;
            Raylib_cs.Raylib.UnloadRenderTexture(existing);
            s_Targets.Remove(rt.Id);
        }
        if (!WindowExists) return false;
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        // Id 0 means the device made no target. Nothing is cached, so the next call tries again.
        if (target.Id == 0)
        {
            Log.Error($"[GpuTextures] The render texture {rt} could not be made.");
            return false;
        }
        // The filter is read when the target is made; a cached target keeps the one it got.
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, rt.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        s_Targets[rt.Id] = target;
        return true;
    }

    /// <summary>
    /// Needs an earlier successful EnsureTarget; without a cached target the lookup throws.
    /// </summary>
    internal static Raylib_cs.RenderTexture2D Target(RenderTexture rt) => s_Targets[rt.Id];

    internal static void ReleaseTarget(RenderTexture rt)
    {
        // The entry goes even without a window; only the device call below needs one.
        if (!s_Targets.Remove(rt.Id, out var target)) return;
        if (WindowExists) Raylib_cs.Raylib.UnloadRenderTexture(target);
    }

    /// <summary>The render target's pixels, bottom row first.</summary>
    internal static unsafe bool ReadTarget(RenderTexture rt, out Color32[] pixels)
    {
        // Callers get an empty array, not null, when there is no target.
        pixels = Array.Empty<Color32>();
        if (!EnsureTarget(rt)) return false;
        // Batched drawing has to reach the target before its pixels are read back.
        DeviceBatch.Flush();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(s_Targets[rt.Id].Texture);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // ToArray copies the pixels out because the image's memory is freed in the finally
            // block.
            pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray();
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The GPU texture for a CPU texture, uploading it if needed.</summary>
    public static unsafe Raylib_cs.Texture2D Get(Texture2D texture)
    {
        // On a miss, entry is the default value with Native.Id 0, which the checks below read as
        // "nothing uploaded yet".
        if (s_Uploaded.TryGetValue(texture.Id, out var entry) && entry.Version == texture.Version) return entry.Native;
        var pixels = texture.RawPixels;
        fixed (Color32* data = pixels)
        {
            // At an unchanged size the pixels are replaced in place, so the handle stays the same
            // and filter and wrap are not set again.
            if (entry.Native.Id != 0 && entry.Native.Width == texture.Width && entry.Native.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Native, data);
                s_Uploaded[texture.Id] = (entry.Native, texture.Version);
                return entry.Native;
            }
            if (entry.Native.Id != 0) Raylib_cs.Raylib.UnloadTexture(entry.Native);
            // The image only borrows the pinned managed array, so it is used inside the fixed
            // block and must not be passed to UnloadImage.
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
        // The handles are freed while the device still exists, then the caches are cleared so that
        // a later Get cannot return a dead one.
        foreach (var (native, _) in s_Uploaded.Values) Raylib_cs.Raylib.UnloadTexture(native);
        s_Uploaded.Clear();
        foreach (var target in s_Targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(target);
        s_Targets.Clear();
        UIPrograms.Release();
        GpuResources.ReleaseAll();
    }
}
