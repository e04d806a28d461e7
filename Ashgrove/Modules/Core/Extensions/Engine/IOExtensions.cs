using System.Text.RegularExpressions;

/// <summary>Folder helpers.</summary>
public static partial class IOExtensions
{
    [GeneratedRegex("guid: [0-9a-f]+")]
    private static partial Regex GuidPattern();

    /// <summary>
    /// Copies every file of <paramref name="source"/> into <paramref name="copyTo"/> (created if
    /// needed, files of the same name overwritten), then every subfolder the same way. With
    /// <paramref name="generateNewGUIDS"/>, each copied ".meta" side file of the top folder gets one
    /// new identifier in place of every "guid: …" it holds; the source files are left untouched.
    /// </summary>
    public static void Copy(this DirectoryInfo source, string copyTo, bool generateNewGUIDS)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(copyTo));
        CopyInto(source, root, generateNewGUIDS, root);
    }

    // skip: the top destination, never copied into itself when it lies inside the source.
    private static void CopyInto(DirectoryInfo source, string copyTo, bool generateNewGUIDS, string skip)
    {
        var files = source.GetFiles();
        var folders = source.GetDirectories();
        var destination = Directory.CreateDirectory(copyTo);

        foreach (var file in files)
        {
            string target = Path.Combine(destination.FullName, file.Name);
            file.CopyTo(target, true);
            if (generateNewGUIDS && string.Equals(file.Extension, ".meta", StringComparison.Ordinal))
            {
                string guid = "guid: " + Guid.NewGuid().ToString("N");
                string text = File.ReadAllText(file.FullName);
                File.WriteAllText(target, GuidPattern().Replace(text, guid));
            }
        }

        foreach (var folder in folders)
        {
            if (string.Equals(Path.TrimEndingDirectorySeparator(folder.FullName), skip, StringComparison.Ordinal)) continue;
            CopyInto(folder, Path.Combine(destination.FullName, folder.Name), false, skip);
        }
    }
}
