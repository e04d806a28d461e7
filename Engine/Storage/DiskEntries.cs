using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a path names on disk.</summary>
public enum DiskEntry { Missing, File, Folder, Special }

/// <summary>
/// Tells a regular file from a folder and from what only looks like a file: a pipe blocks a
/// reader for ever and a device never ends, and the base library reports both as files.
/// </summary>
public static class DiskEntries
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_MODE_OFFSET = 28;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static bool s_NoStatx;

    /// <summary>The kind of what <paramref name="path"/> names, following links.</summary>
    public static DiskEntry Of(string path)
    {
        if (Directory.Exists(path)) return DiskEntry.Folder;
        if (!File.Exists(path)) return DiskEntry.Missing;
        if (!OperatingSystem.IsLinux() || s_NoStatx) return DiskEntry.File;
        try
        {
            unsafe
            {
                // The extended status has one layout on every architecture; its mode sits at byte 28.
                byte* buffer = stackalloc byte[256];
                if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return DiskEntry.File;
                int mode = *(ushort*)(buffer + STATX_MODE_OFFSET);
                return (mode & S_IFMT) switch
                {
                    S_IFREG => DiskEntry.File,
                    S_IFDIR => DiskEntry.Folder,
                    _ => DiskEntry.Special,
                };
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NoStatx = true;
            return DiskEntry.File;
        }
    }
}
