using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Ludo.TestSupport.Faults;

/// <summary>
/// The standalone server program (<c>Ludo.Server serve</c>) as a process of its own on a data folder and a loopback
/// port, so a test or a benchmark can kill it without warning (SIGKILL: no shutdown code runs, as in a crash or a
/// power cut) and start it again on the same folder and port.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    const string Listening = "Wallet service at ";
    readonly IReadOnlyDictionary<string, string> _settings;
    readonly string? _cores, _programDirectory;
    readonly ConcurrentQueue<string> _output = new();
    Process? _process;

    ServerProcess(string dataDirectory, IReadOnlyDictionary<string, string> settings, string? cores, string? programDirectory) =>
        (DataDirectory, _settings, _cores, _programDirectory) = (dataDirectory, settings, cores, programDirectory);

    public string DataDirectory { get; }

    /// <summary>The port it listens on; kept across restarts.</summary>
    public int Port { get; private set; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");

    /// <summary>The room hub's WebSocket address.</summary>
    public Uri Hub => new($"ws://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/rooms");

    public Process Process => _process ?? throw new InvalidOperationException("The server is not running.");

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>Everything the program printed, every run.</summary>
    public string Output => string.Join('\n', _output);

    /// <summary>
    /// Starts the program on the folder and a free port, with settings given as "--Section:Key=value" (e.g.
    /// ("Wallet:SeatHold", "00:00:05")); back once it answers HTTP.
    /// </summary>
    /// <param name="cores">the CPUs it may run on, as taskset lists them ("3-5"), from its start so that its runtime sizes
    /// its thread pool and heaps to them; null: any</param>
    /// <param name="programDirectory">the folder of another build of the program to run (a benchmark's baseline); null: the one beside this assembly</param>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string>? settings = null, string? cores = null,
        string? programDirectory = null)
    {
        var server = new ServerProcess(dataDirectory, settings ?? new Dictionary<string, string>(), cores, programDirectory);
        await server.LaunchAsync(0);
        return server;
    }

    /// <summary>SIGKILL, then waits for the process to be gone.</summary>
    public async Task KillAsync()
    {
        if (_process is not { } p) return;
        if (!p.HasExited) p.Kill(entireProcessTree: false);
        await p.WaitForExitAsync();
        p.Dispose();
        _process = null;
    }

    /// <summary>
    /// Starts the program again on the same folder and port. The port was this server's, but another program may
    /// take it in between, or the system may still hold it a moment; the start is tried again for a while.
    /// </summary>
    public async Task RestartAsync(TimeSpan? within = null)
    {
        await KillAsync();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await LaunchAsync(Port);
                return;
            }
            catch (PortTakenException) when (clock.Elapsed < (within ?? TimeSpan.FromSeconds(30)))
            {
                await Task.Delay(100);
            }
        }
    }

    sealed class PortTakenException(string message) : Exception(message);

    async Task LaunchAsync(int port)
    {
        var program = Program(_programDirectory ?? AppContext.BaseDirectory);
        var start = new ProcessStartInfo(_cores is null ? program : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // taskset runs the program in its own place (the same process), so a kill still reaches the server itself.
        if (_cores != null) foreach (var a in new[] { "-c", _cores, program }) start.ArgumentList.Add(a);
        if (program == "dotnet") start.ArgumentList.Add(Path.Combine(_programDirectory ?? AppContext.BaseDirectory, "Ludo.Server.dll"));
        foreach (var a in new[] { "serve", "--urls", $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", "--data", DataDirectory,
                     "--Logging:LogLevel:Default=Warning" })
            start.ArgumentList.Add(a);
        foreach (var (key, value) in _settings) start.ArgumentList.Add($"--{key}={value}");
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("LUDO_", StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(key);

        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = new Process { StartInfo = start, EnableRaisingEvents = true };
        void Line(string? line)
        {
            if (line is null) return;
            _output.Enqueue(line);
            if (line.StartsWith(Listening, StringComparison.Ordinal)) listening.TrySetResult(line[Listening.Length..].Trim());
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before it listened."));
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
        string address;
        try
        {
            address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            await KillAsync();
            var said = Output;
            if (port != 0 && (said.Contains("address already in use", StringComparison.OrdinalIgnoreCase) || said.Contains("Failed to bind", StringComparison.Ordinal)))
                throw new PortTakenException($"port {port} is taken");
            throw new InvalidOperationException($"The server did not start: {e.Message}\n{said}", e);
        }
        Port = new Uri(address).Port;
        await AnswersAsync();
    }

    /// <summary>Waits until the port takes connections and an HTTP request is answered.</summary>
    async Task AnswersAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var answer = await http.GetAsync(BaseAddress);
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (!IsRunning) throw new InvalidOperationException("The server exited: " + Output);
                await Task.Delay(50);
            }
        }
    }

    /// <summary>The server program built beside the running assembly (its apphost, or its dll under dotnet).</summary>
    static string Program(string directory)
    {
        var host = Path.Combine(directory, OperatingSystem.IsWindows() ? "Ludo.Server.exe" : "Ludo.Server");
        return File.Exists(host) ? host : "dotnet";
    }

    public async ValueTask DisposeAsync() => await KillAsync();
}
