using System.Text;

namespace Ludo.Desktop.Storage;

/// <summary>File handling shared by the stores: atomic replacement, setting bad files aside, private folders.</summary>
internal static class StoreFiles
{
    const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    /// <summary>
    /// Writes the whole file to a temporary neighbour, forces it to disk and renames it into place, so a reader
    /// (or a crash) sees either the old file or the new one, never a mix. The file is readable by the user alone.
    /// With <paramref name="overwrite"/> false an existing file is kept and an <see cref="IOException"/> thrown.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content, bool overwrite = true, Action? beforeCommit = null)
    {
        var folder = Path.GetDirectoryName(path)!;
        CreateFolder(folder);
        var temp = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Set at creation, so the file is never readable by others even for an instant.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            beforeCommit?.Invoke();
            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Creates a folder (and missing parents) that only the user can enter.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    /// <summary>Narrows a file that others can read down to the user alone. Returns true when it had to.</summary>
    public static bool MakeOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnlyFolder) == 0) return false;
        File.SetUnixFileMode(path, mode & OwnerOnlyFile);
        return true;
    }

    /// <summary>Renames a file we cannot use to name.corrupt-N (the first free N), keeping it for the user.</summary>
    public static string SetAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            File.Move(path, aside);
            return aside;
        }
    }

    /// <summary>
    /// Reads a whole store file. Null when there is none; a read failure is reported as <see cref="IOException"/>
    /// or <see cref="UnauthorizedAccessException"/> like any other.
    /// </summary>
    public static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Replaces unpaired surrogates with U+FFFD, as the file encoding does anyway, so a text reads the same
    /// before and after a restart (a field cut between the halves of an emoji would otherwise change on reload).
    /// </summary>
    public static string WellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }
        return text;
    }

    /// <summary>An exception as one log line.</summary>
    public static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
