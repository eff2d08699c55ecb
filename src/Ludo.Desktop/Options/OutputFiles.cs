namespace Ludo.Desktop.Options;

/// <summary>
/// The files a run is asked to write are checked before the window opens: a run that would end without its
/// record must say so at once, not after it has played.
/// </summary>
public static class OutputFiles
{
    public static void Check(LaunchOptions options)
    {
        if (options.ScreenshotFile != null) CheckWritable(options.ScreenshotFile, "--screenshot");
        if (options.FrameStatsFile != null) CheckWritable(options.FrameStatsFile, "--frame-stats");
    }

    /// <summary>The folder must exist (a mistyped path makes no folders) and take a file; an existing file is left as it is.</summary>
    static void CheckWritable(string path, string option)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw new OptionError($"{option}: the folder {folder} does not exist.");
        bool existed = File.Exists(path);
        try
        {
            using (File.Open(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new OptionError($"{option}: {path} cannot be written: {SettingsReader.OneLine(ex.Message)}");
        }
    }
}
