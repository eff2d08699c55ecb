namespace Ludo.Desktop.Tests.Support;

public static class Display
{
    /// <summary>The window tests open real windows; without a display they would only fail in obscure ways.</summary>
    public static void Require()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The window tests need an X display and DISPLAY is not set: run them under `xvfb-run -a dotnet test`.");
    }

    public static string RequireTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        Assert.Fail($"This window test needs `{name}` on the PATH (Debian package {name}).");
        return name;
    }
}
