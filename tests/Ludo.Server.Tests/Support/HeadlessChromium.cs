/*
 * Runs chromium as a child process and controls one page of it through DevTools commands sent over
 * a WebSocket. StartAsync launches the process, and ConnectAsync finds its port, opens the page's
 * socket and starts a background loop that reads the replies. SendAsync gives a command a number
 * and parks a waiter under it in a shared dictionary; the loop completes the waiter when the reply
 * with that number arrives. Navigation, script evaluation and screenshots are thin layers over
 * SendAsync. DisposeAsync kills the process, lets the loop finish and then removes the profile
 * folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// Debian's chromium without a window, driven over its DevTools protocol on a loopback port: open an address,
/// run a line of script in the page, wait for what the page shows. Each instance has a fresh profile.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome"];

    readonly Process _process;
    readonly string _profile;
    readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Commands still waiting for a reply, by the id they were sent with. Callers add entries while
    /// the receive loop removes them on another thread, so the dictionary has to be concurrent.
    /// </summary>
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts out completed, so DisposeAsync can await it even when connecting failed before the
    /// loop was started.
    /// </summary>
    Task _receiving = Task.CompletedTask;
    int _nextId;

    HeadlessChromium(Process process, string profile) => (_process, _profile) = (process, profile);

    /// <summary>
    /// Tries the three names in one PATH directory before moving to the next, so an earlier
    /// directory wins over an earlier name. Null means none was found.
    /// </summary>
    public static string? Executable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .SelectMany(dir => Names.Select(name => Path.Combine(dir, name)))
            .FirstOrDefault(File.Exists);

    public static async Task<HeadlessChromium> StartAsync()
    {
        var exe = Executable() ?? throw new InvalidOperationException("No chromium on PATH; install Debian's chromium package.");
        var profile = Directory.CreateTempSubdirectory("ludo-chromium-").FullName;
        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets chromium pick a free port, so browsers can run side by side; ConnectAsync
        // reads the chosen number from the profile folder.
        foreach (var arg in new[]
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-dev-shm-usage", $"--user-data-dir={profile}", "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0",
        })
            start.ArgumentList.Add(arg);
        // Chromium's sandbox refuses to run as root; anywhere else it stays on.
        if (Environment.IsPrivilegedProcess) start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add("about:blank");
        var process = Process.Start(start)!;
        // Both redirected streams must be drained, or chromium would block once a pipe filled up.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            // On failure the caller gets no instance to dispose, so the catch below kills the
            // process and removes the profile before rethrowing.
            await browser.ConnectAsync();
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    async Task ConnectAsync()
    {
        var portFile = Path.Combine(_profile, "DevToolsActivePort");
        var deadline = Stopwatch.StartNew();
        // Chromium writes the port on the first line and a socket path on the second, so fewer
        // than two lines means the file is not finished yet.
        while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 2)
        {
            if (_process.HasExited) throw new InvalidOperationException($"chromium exited with {_process.ExitCode} before it listened.");
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("chromium did not open its DevTools port in 30 s.");
            await Task.Delay(50);
        }
        var port = File.ReadAllLines(portFile)[0].Trim();
        using var http = new HttpClient();
        string? pageSocket = null;
        // The port can answer before a page is listed, so the list is asked for again until a
        // target of type "page" gives its socket address.
        while (pageSocket is null)
        {
            var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
            pageSocket = targets.FirstOrDefault(t => (string?)t!["type"] == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
            if (pageSocket is null) await Task.Delay(50);
        }
        await _socket.ConnectAsync(new Uri(pageSocket), CancellationToken.None);
        // The loop needs an open socket, and StartAsync returns only after this line, so no caller
        // can send a command before someone reads the replies.
        _receiving = Task.Run(ReceiveLoop);
    }

    async Task ReceiveLoop()
    {
        // 65536 bytes at a time. A longer message, such as a screenshot, arrives in parts that are
        // gathered in the stream until EndOfMessage.
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage) continue;
                using var doc = JsonDocument.Parse(message.ToArray());
                // Also moves the write position back to zero, so the next message starts from an
                // empty stream.
                message.SetLength(0);
                // Protocol events carry no id and are dropped here, as is a reply nobody waits
                // for.
                if (doc.RootElement.TryGetProperty("id", out var id) && _pending.TryRemove(id.GetInt32(), out var waiter))
                {
                    // A protocol error is thrown in the caller that sent the command. A result is
                    // cloned because its document is disposed at the end of this pass.
                    if (doc.RootElement.TryGetProperty("error", out var error)) waiter.SetException(new InvalidOperationException(error.ToString()));
                    else waiter.SetResult(doc.RootElement.GetProperty("result").Clone());
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
        {
            // Closing down.
        }
        // No more replies will come, so commands still waiting fail now instead of running into
        // their 30 second limit.
        foreach (var waiter in _pending.Values) waiter.TrySetCanceled();
    }

    /// <summary>
    /// Sends one command and waits up to 30 seconds for the reply with its id. The waiter is
    /// registered before sending, since a quick reply would otherwise find nobody. Its
    /// continuations run asynchronously so that a caller's code cannot hold up the receive loop.
    /// </summary>
    public async Task<JsonElement> SendAsync(string method, object? parameters = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var waiter = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = waiter;
        var json = JsonSerializer.SerializeToUtf8Bytes(new { id, method, @params = parameters ?? new { } });
        await _socket.SendAsync(json, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        return await waiter.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Completes when chromium answers the command, which does not mean the page has finished
    /// loading; follow it with WaitUntilAsync.
    /// </summary>
    public Task NavigateAsync(string url) => SendAsync("Page.navigate", new { url });

    /// <summary>Runs a script expression in the page and returns its value as text (empty for null).</summary>
    public async Task<string> EvaluateAsync(string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new { expression, returnByValue = true });
        if (result.TryGetProperty("exceptionDetails", out var failure)) throw new InvalidOperationException(failure.ToString());
        var value = result.GetProperty("result");
        // A string comes back without quotes and other values as their JSON text, so true gives
        // "true" and 40 gives "40". A reply without a value, as for undefined, gives an empty
        // string.
        return value.TryGetProperty("value", out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }

    /// <summary>Waits until a script expression is true in the page, as a person would wait for the page to change.</summary>
    public async Task WaitUntilAsync(string condition, TimeSpan? limit = null)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The double negation turns whatever the condition yields into a boolean: a found
                // element becomes true, a null from querySelector false.
                if (await EvaluateAsync($"!!({condition})") == "true") return;
            }
            catch (InvalidOperationException)
            {
                // The page is between two documents.
            }
            // Checked after an attempt, so the condition is tried at least once however short the
            // limit.
            if (deadline.Elapsed > (limit ?? TimeSpan.FromSeconds(20)))
                throw new TimeoutException($"The page never showed {condition}; it is at {await EvaluateAsync("location.href")}: {await EvaluateAsync("document.body ? document.body.innerText : ''")}");
            await Task.Delay(50);
        }
    }

    public async Task<byte[]> ScreenshotAsync() =>
        Convert.FromBase64String((await SendAsync("Page.captureScreenshot", new { format = "png" })).GetProperty("data").GetString()!);

    /// <summary>
    /// The order matters: the process must be gone before its profile can be deleted, and the loop
    /// must have ended before the socket it reads from is disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
        }
        catch (Exception ex) when (ex is InvalidOperationException or OperationCanceledException)
        {
            // Already gone.
        }
        await _receiving;
        _socket.Dispose();
        _process.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
            // chromium's last writes may still be settling; the temp folder is cleaned up later.
        }
    }
}

/// <summary>A browser test: skipped on a developer's machine without chromium, never on CI, where it must run.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // With CI set to "true" the test is not skipped, so a missing browser fails in StartAsync
        // instead of going unnoticed.
        if (HeadlessChromium.Executable() is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "chromium is not installed (Debian: apt-get install chromium).";
    }
}
