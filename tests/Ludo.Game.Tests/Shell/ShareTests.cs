/*
 * Presses the Share component's button on a headless host and follows the result: a capture writes
 * the screen as a PNG into the cache folder, and its completion opens a share sheet with the
 * picture and the room code. The constructor wires a recording sheet, a memory log and a real PNG
 * encoder into the platform. EnterRoom has to come before a press that should share, since a press
 * outside a room does nothing. Press then runs frames until the sheet has been asked. Png decodes
 * the written file by itself, so the encoder is not checked with its own code.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Capture;
using Ludo.Engine.Platform.Network;
using Ludo.TestSupport;
using Ludo.Engine.Rendering;
using Ludo.Game.Shell;
using StbImageWriteSharp;

namespace Ludo.Game.Tests.Shell;

public sealed class ShareTests : IDisposable
{
    const string Invitation = "You Can Join The Room Using RoomCode 12345678";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and no picture from another can be mistaken for a new one.
    /// </summary>
    readonly string _cache = Path.Combine(Path.GetTempPath(), "ludo-share-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog _log = new();
    readonly RecordingShareSheet _sheet = new();
    readonly HeadlessHost _host;
    readonly Share _share;

    public ShareTests()
    {
        _host = new HeadlessHost(new PlatformServices { Log = _log });
        _host.Platform.CacheFolder = _cache;
        _host.Platform.ShareSheet = _sheet;
        // The encoder has to be handed in: a HeadlessScreenCapture made without one fails its
        // requests, as the last test shows.
        _host.Platform.Capture = new HeadlessScreenCapture(
            (rgb, w, h, to) => new ImageWriter().WritePng(rgb, w, h, ColorComponents.RedGreenBlue, to));
        _share = _host.Runtime.CreateObject("share button").AddComponent<Share>();
        _host.Step();
    }

    public void Dispose()
    {
        // Tests that share nothing may leave the folder uncreated, and Directory.Delete throws on
        // a missing one.
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
    }

    string SharedFile => Path.Combine(_cache, "shared img.png");

    /// <summary>
    /// The order matters: the network is on the platform before it connects, and the room is
    /// created only once the state is ConnectedToMaster. Each call has a room server of its own, so
    /// the same code can be used in every test.
    /// </summary>
    void EnterRoom(string code)
    {
        var network = new InMemoryNetwork(_host.Runtime, new InMemoryRoomServer());
        _host.Platform.Network = network;
        network.NickName = "Asha";
        Assert.True(network.ConnectUsingSettings());
        Until(() => network.State == NetworkState.ConnectedToMaster);
        Assert.True(network.CreateRoom(code, new RoomOptions(4)));
        Until(() => network.InRoom);
    }

    /// <summary>Room callbacks may come from the thread pool into the frame queue, so frames run until they land.</summary>
    void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Measured by the wall clock because the answers may come from other threads, whose
            // pace game time does not follow. The short sleep below gives them room to run, and
            // the limit turns a lost answer into a failure instead of a hang.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the room service did not answer");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The argument is the total number of sheets since the test began, not the number this press
    /// adds, because the recorded requests pile up: a second press passes 2.
    /// </summary>
    void Press(int shares)
    {
        _share.OnShareButtonClick();
        Assert.True(_host.RunUntil(() => _sheet.Requests.Count >= shares, 1), "no share sheet opened");
    }

    [Fact]
    public void InARoomEveryPressSharesThePictureWithTheSubjectAndTheCodeOnceAndLogsTheResult()
    {
        EnterRoom("12345678");
        _sheet.AnsweringApp = "com.whatsapp";
        Press(1);

        var first = _sheet.Requests[0];
        Assert.Equal(SharedFile, first.FilePath);
        Assert.Equal("Diza Zuvuzezivov", first.Subject);
        Assert.Equal(Invitation, first.Text);
        Assert.Equal(SharedFile, _share.lastSharedFile);
        Assert.Contains("Share result: Shared, selected app: com.whatsapp", _log.Lines);

        // A cancelled second share in the same room: the same text, not the code twice, and only a log line.
        _sheet.Answer = ShareResult.NotShared;
        _sheet.AnsweringApp = null;
        (ShareResult, string?, string)? finished = null;
        // Subscribed after the first share has finished, so the captured values can only come from
        // the cancelled one.
        _share.ShareFinished += (result, app, file) => finished = (result, app, file);
        Press(2);
        Assert.Equal(Invitation, _sheet.Requests[1].Text);
        // The component's own text must stay without the code, which is joined on for each share.
        // Were it stored back, the second invitation would end in the code twice.
        Assert.Equal("You Can Join The Room Using RoomCode ", _share.shareMessage);
        Assert.Contains("Share result: NotShared, selected app: ", _log.Lines);
        Assert.Equal((ShareResult.NotShared, null, SharedFile), finished);
    }

    [Fact]
    public void ASceneTextLeadsTheInvitation()
    {
        EnterRoom("12345678");
        // The code is appended with nothing between, so the scene's text has to bring its own
        // trailing space.
        _share.shareMessage = "Play with me: ";
        Press(1);
        Assert.Equal("Play with me: 12345678", _sheet.Requests[0].Text);
    }

    [Fact]
    public void EachPressWritesThePictureAgainReplacingTheLastOne()
    {
        EnterRoom("12345678");
        Directory.CreateDirectory(_cache);
        // Larger than the picture can be (1280 x 720 x 3 is about 2.8 million bytes), so a write
        // that did not cut the old file short would leave a tail, and Png.Read fails on anything
        // after the end chunk. The folder is created first because WriteAllBytes does not do it.
        File.WriteAllBytes(SharedFile, new byte[5_000_000]);

        // Two presses in one frame: two sequences, two writes of the same file, two shares.
        _share.OnShareButtonClick();
        _share.OnShareButtonClick();
        Assert.True(_host.RunUntil(() => _sheet.Requests.Count == 2, 1));
        foreach (var shared in _sheet.Requests)
        {
            Assert.Equal(SharedFile, shared.FilePath);
            Assert.Equal((1280, 720), Png.Read(shared.FileBytes!).Size);
        }
        Assert.Equal(2, ((HeadlessScreenCapture)_host.Platform.Capture).Requests.Count);
        // One file means both sequences wrote to the same name and left no temporary file behind.
        Assert.Single(Directory.GetFiles(_cache));

        File.WriteAllText(SharedFile, "stale");
        Press(3);
        // Nothing on the screen has changed, so the third picture must equal the first byte for
        // byte; the stale text would remain if the press reused the existing file.
        Assert.Equal(_sheet.Requests[0].FileBytes, File.ReadAllBytes(SharedFile));
    }

    /// <summary>
    /// The sizes cover a wide, a tall and an odd screen. At 333 pixels a row holds 999 bytes, not a
    /// multiple of four, so rows padded for alignment would be noticed.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 2400)]
    [InlineData(333, 77)]
    public void ThePictureIsTheWholeScreenIn24BitRgbWhateverItsShape(int width, int height)
    {
        var camera = _host.Runtime.CreateObject("camera").AddComponent<Camera>();
        camera.Background = new ColorF(0.2f, 0.4f, 1f);
        _host.Runtime.SetScreenSize(width, height);
        EnterRoom("12345678");
        Press(1);

        var png = Png.Read(File.ReadAllBytes(SharedFile));
        Assert.Equal((width, height), png.Size);
        Assert.Equal((byte)8, png.BitDepth);
        Assert.Equal((byte)2, png.ColourType);
        // The background times 255 gives 0.2 to 51, 0.4 to 102 and 1 to 255. The last pixel of the
        // last row is read because decoding it goes through every row above.
        Assert.Equal((51, 102, 255), png.Pixel(width - 1, height - 1));
    }

    [Fact]
    public void TheScreenIsReadAfterTheFrameIsDrawn()
    {
        EnterRoom("12345678");
        long drawnFrame = -1;
        _host.Runtime.Drawing += () => drawnFrame = _host.Runtime.FrameCount;
        // True only when asked in the same frame and after Drawing was raised, since the handler
        // above stores that frame's number. The -1 stands for no frame drawn yet.
        var capture = new FrameWatchingCapture(() => drawnFrame == _host.Runtime.FrameCount);
        _host.Platform.Capture = capture;

        _share.OnShareButtonClick();
        // The press alone takes no picture; the capture is asked for during the next step, once
        // that frame has been drawn.
        Assert.Equal(0, capture.Asked);
        _host.Step();
        Assert.Equal(1, capture.Asked);
        Assert.True(capture.AfterDrawing);
        // The share sheet waits for the capture's completion, which a later frame brings.
        Assert.Empty(_sheet.Requests);
        _host.Step();
        Assert.Single(_sheet.Requests);
    }

    [Fact]
    public void OutsideARoomAPressDoesNothing()
    {
        // The first press comes before any network is set by the test, the second while connected
        // but in no room. Both get half a second of frames, so a late capture or share would show
        // in the checks below.
        _share.OnShareButtonClick();
        _host.RunFor(0.5);

        var connected = new InMemoryNetwork(_host.Runtime, new InMemoryRoomServer());
        _host.Platform.Network = connected;
        connected.ConnectUsingSettings();
        Until(() => connected.IsConnected);
        _share.OnShareButtonClick();
        _host.RunFor(0.5);

        Assert.Empty(((HeadlessScreenCapture)_host.Platform.Capture).Requests);
        Assert.Empty(_sheet.Requests);
        Assert.False(File.Exists(SharedFile));
        Assert.Null(_share.lastSharedFile);
    }

    [Fact]
    public void APictureThatCannotBeWrittenOpensNoShareSheetAndSaysWhy()
    {
        EnterRoom("12345678");
        var blocker = Path.Combine(Path.GetTempPath(), "ludo-share-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should be");
        try
        {
            // A folder cannot be created beneath a plain file, so the write fails without any need
            // for special permissions.
            _host.Platform.CacheFolder = Path.Combine(blocker, "cache");
            _share.OnShareButtonClick();
            _host.RunFor(0.5);
            Assert.Empty(_sheet.Requests);
            Assert.Contains(_log.Lines, l => l.StartsWith("Share: the screenshot could not be written: ", StringComparison.Ordinal));
        }
        finally
        {
            // The blocker lies outside the cache folder, so Dispose would not remove it.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void WithoutAnEncoderTheHeadlessCaptureFailsInsteadOfPretendingAndNoShareSheetOpens()
    {
        EnterRoom("12345678");
        _host.Platform.Capture = new HeadlessScreenCapture();

        _share.OnShareButtonClick();
        _host.RunFor(0.5);

        // The request was made and ended without success. Share must therefore look at the outcome
        // and not only at completion, and its log line carries the capture's reason.
        var request = Assert.Single(((HeadlessScreenCapture)_host.Platform.Capture).Requests);
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Empty(_sheet.Requests);
        Assert.False(File.Exists(SharedFile));
        Assert.Contains("Share: the screenshot could not be written: " + HeadlessScreenCapture.NoEncoder, _log.Lines);
    }

    /// <summary>
    /// Writes no picture itself; it counts the requests and notes whether the frame was already
    /// drawn. Completion goes through the runtime's queue, which is how the test can see the sheet
    /// wait for a later frame.
    /// </summary>
    sealed class FrameWatchingCapture(Func<bool> drawnThisFrame) : IScreenCapture
    {
        public int Asked { get; private set; }
        public bool AfterDrawing { get; private set; }

        public CaptureRequest CaptureToPng(Ludo.Engine.Runtime runtime, string path)
        {
            Asked++;
            AfterDrawing = drawnThisFrame();
            var request = new CaptureRequest(path);
            runtime.Post(() => request.Complete(runtime.ScreenWidth, runtime.ScreenHeight));
            return request;
        }
    }

    /// <summary>Reads a PNG written without interlacing and checks every chunk's checksum on the way.</summary>
    sealed record Png((int, int) Size, byte BitDepth, byte ColourType, byte[] Rows)
    {
        /// <summary>
        /// Walks the chunks from byte 8, after the signature. Each is a four-byte length, a
        /// four-byte type, the data and a four-byte checksum, hence the step of 12 plus the length:
        /// a header with 13 data bytes runs from 8 to 33. A file without an end chunk makes a read
        /// run past its end and throw.
        /// </summary>
        public static Png Read(byte[] file)
        {
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
            int at = 8, width = 0, height = 0;
            byte depth = 0, colour = 0;
            var idat = new MemoryStream();
            bool ended = false;
            while (!ended)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
                string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
                var data = file.AsSpan(at + 8, length);
                // The checksum covers the type and the data but not the length, so the span starts
                // four bytes into the chunk.
                Assert.Equal(Crc(file.AsSpan(at + 4, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)));
                switch (type)
                {
                    case "IHDR":
                        width = BinaryPrimitives.ReadInt32BigEndian(data);
                        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                        (depth, colour) = (data[8], data[9]);
                        // Interlaced rows come in another order than the one Pixel walks, so any
                        // other method is rejected.
                        Assert.Equal(0, data[12]);
                        break;
                    // The data chunks together form one zlib stream, so they are joined before
                    // anything is decompressed.
                    case "IDAT": idat.Write(data); break;
                    case "IEND": ended = true; break;
                }
                at += 12 + length;
            }
            Assert.Equal(file.Length, at);
            idat.Position = 0;
            using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
            var rows = new MemoryStream();
            zlib.CopyTo(rows);
            // Each row is one filter byte and three bytes per pixel: 333 by 77 gives 77 x 1000 =
            // 77000.
            Assert.Equal(height * (1 + 3 * width), rows.Length);
            return new Png((width, height), depth, colour, rows.ToArray());
        }

        /// <summary>One pixel, undoing the row filters the encoder chose.</summary>
        public (int, int, int) Pixel(int x, int y)
        {
            int stride = 3 * Size.Item1;
            var row = new byte[stride];
            var up = new byte[stride];
            // Decoding starts at the top even for one pixel, because a row's filter may refer to
            // the decoded row above. For the first row that is the zeroed buffer, as PNG requires.
            // The two buffers swap on each pass, and the old content is overwritten from left to
            // right.
            for (int line = 0; line <= y; line++)
            {
                (up, row) = (row, up);
                byte filter = Rows[line * (stride + 1)];
                for (int i = 0; i < stride; i++)
                {
                    // The decoded neighbours to the left, above and above left, with 0 beyond the
                    // left edge. The offset is 3 because a pixel has three bytes.
                    int a = i >= 3 ? row[i - 3] : 0, b = up[i], c = i >= 3 ? up[i - 3] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // The cast wraps the sum modulo 256, as PNG filters expect: 200 + 100 gives
                    // 44. Filter 4 takes the neighbour closest to a + b - c, with ties going to a,
                    // then b: for 10, 20 and 15 the estimate is 15, so c is chosen.
                    row[i] = (byte)(Rows[line * (stride + 1) + 1 + i] + filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                        _ => throw new InvalidDataException($"filter {filter}"),
                    });
                }
            }
            return (row[3 * x], row[3 * x + 1], row[3 * x + 2]);
        }

        /// <summary>
        /// The bitwise CRC-32 that PNG uses. Negating the lowest bit gives a mask of all ones or
        /// zero, so the polynomial is mixed in only when the bit shifted out was 1.
        /// </summary>
        static uint Crc(ReadOnlySpan<byte> bytes)
        {
            uint crc = 0xFFFFFFFF;
            foreach (byte b in bytes)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
            return ~crc;
        }
    }
}
