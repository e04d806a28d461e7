using System.Runtime.InteropServices;

namespace StoreFixtures;

/// <summary>
/// Puts what is not a store's regular file where one is read: a pipe (whose open waits for a
/// writer), a link to a device that never ends, a folder, or a valid file over the store's bound.
/// </summary>
public static class OddFiles
{
    public const string PIPE = "pipe";
    public const string ENDLESS_DEVICE = "link to /dev/zero";
    public const string FOLDER = "folder";
    public const string OVERSIZE = "oversize";

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Makes <paramref name="kind"/> at <paramref name="path"/>; an oversize file is a JSON object
    /// whose one text value takes it one byte past <paramref name="bound"/>.
    /// </summary>
    public static void Make(string kind, string path, long bound = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case PIPE:
                if (MakeFifo(path, 0x1B6) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                break;
            case ENDLESS_DEVICE:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case FOLDER:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case OVERSIZE:
                using (var file = File.Create(path))
                {
                    const string head = "{\"big\":\"", tail = "\"}";
                    file.Write(System.Text.Encoding.ASCII.GetBytes(head));
                    var filler = new byte[64 * 1024];
                    Array.Fill(filler, (byte)'a');
                    for (long left = bound + 1 - head.Length - tail.Length; left > 0; left -= filler.Length)
                        file.Write(filler, 0, (int)Math.Min(left, filler.Length));
                    file.Write(System.Text.Encoding.ASCII.GetBytes(tail));
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Runs <paramref name="body"/>, failing instead of hanging the suite when it blocks (as an open of a pipe does).</summary>
    public static void WithinSeconds(int seconds, Action body)
    {
        var run = Task.Run(body);
        if (!run.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"The store did not start within {seconds} s: it blocked.");
        run.GetAwaiter().GetResult();
    }
}
