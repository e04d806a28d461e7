using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// File handling shared by the stores in the data folder: whole-file replacement, strict text
/// reading, and names for copies kept aside that never replace an earlier copy.
/// </summary>
public static class DataFiles
{
    /// <summary>What a pipe, a device or a socket in a store's place is called in messages.</summary>
    public const string NOT_REGULAR = "it is not a regular file but a pipe, a device or a socket";

    /// <summary>What a folder in a store's place is called in messages.</summary>
    public const string FOLDER_NOT_FILE = "it is a folder, not a file";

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

    /// <summary>
    /// Reads a store's file as strict UTF-8 through <see cref="ReadBounded"/>; bad bytes raise
    /// <see cref="DecoderFallbackException"/>.
    /// </summary>
    public static string ReadStrictText(string path, long maxBytes) => StrictUtf8.GetString(ReadBounded(path, maxBytes));

    /// <summary>
    /// Reads a store's file whole when it is a regular file of at most <paramref name="maxBytes"/>.
    /// What it is is looked at before it is opened, so a pipe (whose open waits for a writer) or a
    /// device (which never ends) is refused without blocking; those, a folder and a larger file
    /// raise <see cref="UnusableFileException"/>, and a missing one <see cref="FileNotFoundException"/>.
    /// </summary>
    public static byte[] ReadBounded(string path, long maxBytes)
    {
        switch (DiskEntries.Of(path))
        {
            case DiskEntry.Missing: throw new FileNotFoundException($"Could not find file '{path}'.", path);
            case DiskEntry.Folder: throw new UnusableFileException(FOLDER_NOT_FILE);
            case DiskEntry.Special: throw new UnusableFileException(NOT_REGULAR);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        if (stream.Length > maxBytes) throw Oversize(stream.Length, maxBytes);
        var bytes = new byte[stream.Length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) return bytes[..read];
            read += n;
        }
        // A file that grew while it was read is read on, within the bound.
        if (stream.ReadByte() is var next && next < 0) return bytes;
        using var more = new MemoryStream();
        more.Write(bytes);
        more.WriteByte((byte)next);
        var chunk = new byte[81920];
        for (int n; (n = stream.Read(chunk, 0, chunk.Length)) > 0;)
        {
            if (more.Length + n > maxBytes) throw Oversize(more.Length + n, maxBytes);
            more.Write(chunk, 0, n);
        }
        return more.ToArray();
    }

    private static UnusableFileException Oversize(long length, long maxBytes)
        => new(string.Create(CultureInfo.InvariantCulture, $"it holds {length} bytes, more than the {SizeText(maxBytes)} it may hold"));

    /// <summary>A size for people: whole megabytes or kilobytes when it is one, else bytes.</summary>
    public static string SizeText(long bytes) => bytes switch
    {
        >= 1024 * 1024 when bytes % (1024 * 1024) == 0 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MB"),
        >= 1024 when bytes % 1024 == 0 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes"),
    };

    private static readonly System.Buffers.SearchValues<char> s_HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> (<see cref="TempPathFor"/>)
    /// left when their process was killed; returns how many went.
    /// </summary>
    public static int RemoveLeftTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string prefix = "." + Path.GetFileName(full) + ".";
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.tmp", new EnumerationOptions { AttributesToSkip = 0, MatchCasing = MatchCasing.CaseSensitive }))
            {
                string name = Path.GetFileName(file);
                // Only the write's own names: the prefix, 32 hexadecimal digits, ".tmp".
                if (name.Length != prefix.Length + 32 + 4 || name.AsSpan(prefix.Length, 32).ContainsAnyExcept(s_HexDigits)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start; it harms nothing.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder is reported by the store's own read and write.
        }
        return removed;
    }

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
        string name = FreeName(Path.Combine(folder, stem + "-" + Stamp()), n => File.Exists(n + extension) || Directory.Exists(n + extension) || IsLink(n + extension));
        string aside = name + extension;
        if (new FileInfo(path).LinkTarget is { } target)
        {
            // The base library moves no link to a folder; the link is made again under the new name.
            File.CreateSymbolicLink(aside, target);
            File.Delete(path);
        }
        else if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, false);
        return aside;
    }

    /// <summary>
    /// Why a file that is appended to in place (a log) is not to be opened, or null: a link would put
    /// the writes wherever it points, out of the data folder, and a pipe's open waits for a reader.
    /// </summary>
    public static string? RefusedForAppending(string path)
        => IsLink(path) ? "it is a symbolic link"
            : DiskEntries.Of(path) == DiskEntry.Special ? NOT_REGULAR
            : null;

    /// <summary>The size past which a file appended to across runs (a log, a journal) is begun anew at the next start.</summary>
    public const long ROLL_OVER_BYTES = 4L * 1024 * 1024;

    /// <summary>
    /// At the start of a run, keeps a regular file appended to across runs that has grown past
    /// <see cref="ROLL_OVER_BYTES"/> as "&lt;path&gt;.1", replacing the older copy, so the next
    /// write begins a new one; true when it did. The rename replaces whatever is at the copy's
    /// name (a link there is replaced, never written through). A copy that cannot be made leaves
    /// the file to grow on; the next start tries again.
    /// </summary>
    public static bool RollOver(string path)
    {
        try
        {
            if (IsLink(path) || DiskEntries.Of(path) != DiskEntry.File || new FileInfo(path).Length <= ROLL_OVER_BYTES) return false;
            File.Move(path, path + ".1", true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why a folder the game makes in the data folder for files it appends to (the journals) is
    /// not to be used, or null (a folder, or nothing yet): through a link the files would go
    /// wherever it points, and a file or a pipe holds no files.
    /// </summary>
    public static string? RefusedAsFolder(string path)
        => IsLink(path) ? "it is a symbolic link"
            : DiskEntries.Of(path) switch
            {
                DiskEntry.File => "it is a file, not a folder",
                DiskEntry.Special => "it is not a folder but a pipe, a device or a socket",
                _ => null,
            };

    /// <summary>Whether <paramref name="path"/> is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>A store's file that is no regular file, or larger than the store may be: damage, never read.</summary>
public sealed class UnusableFileException(string message) : IOException(message);
