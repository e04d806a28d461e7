using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// File handling shared by the stores in the data folder: whole-file replacement, strict text
/// reading, and names for copies kept aside that never replace an earlier copy.
/// </summary>
public static class DataFiles
{
    /// <summary>UTF-8 that refuses bad bytes instead of replacing them: such a file is damaged, not text.</summary>
    public static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);

    /// <summary>
    /// Replaces a file so that a crash at any point leaves the old or the new content whole. The
    /// content goes to a temporary file of a fresh name in the same folder, created new (so no link
    /// or leftover is followed or reused), synced, then renamed over <paramref name="path"/>. With
    /// <paramref name="backup"/>, the replaced file is kept under that name by the swap itself. A
    /// write that fails removes its temporary file.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content, string? backup = null)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        string temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(true);
            }
            if (backup != null && File.Exists(full)) File.Replace(temp, full, backup, true);
            else File.Move(temp, full, true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write's own error is the one to report.
            }
            throw;
        }
    }

    /// <summary>A temporary name beside <paramref name="path"/> that no other write uses.</summary>
    public static string TempPathFor(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    /// <summary>Reads a whole file as strict UTF-8; bad bytes raise <see cref="DecoderFallbackException"/>.</summary>
    public static string ReadStrictText(string path) => StrictUtf8.GetString(File.ReadAllBytes(path));

    /// <summary>The wall-clock stamp that names a kept-aside copy, to the second.</summary>
    public static string Stamp() => WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The first of "stem", "stem-1", "stem-2"... that <paramref name="taken"/> refuses, so a copy
    /// made within the same second as another gets a name of its own.
    /// </summary>
    public static string FreeName(string stem, Func<string, bool> taken)
    {
        string name = stem;
        for (int i = 1; taken(name); i++) name = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>
    /// Moves a file to "&lt;stem&gt;-&lt;stamp&gt;[-n]&lt;extension&gt;" in its folder, never over
    /// another file, and returns the new path.
    /// </summary>
    public static string MoveAside(string path, string stem, string extension)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string name = FreeName(Path.Combine(folder, stem + "-" + Stamp()), n => File.Exists(n + extension) || Directory.Exists(n + extension));
        File.Move(path, name + extension, false);
        return name + extension;
    }
}
