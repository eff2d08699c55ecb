/*
 * Tests the runtime's scenes, component callbacks, frame list, taps, copies and delayed removal
 * through a headless host. Most tests build objects carrying a Recorder, step the host by hand and
 * compare the exact order of the logged callbacks. Small components such as Shower and Ticker each
 * provoke or count one behaviour. The log is shared by all recorders, so a test that reads it
 * first replaces it.
 */
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Input;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Engine.Tests;

public class RuntimeTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that recorders made by a scene builder or by a copy write to one list in call
        /// order. xUnit runs the tests of one class one after another, so they do not mix their
        /// entries.
        /// </summary>
        public static List<string> Log = [];
        public string Tag = "";
        public Recorder? Peer;
        protected internal override void OnCreated() => Log.Add($"{Tag} created (peer {Peer?.Tag})");
        protected internal override void OnEnabled() => Log.Add($"{Tag} enabled");
        protected internal override void OnSceneStart() => Log.Add($"{Tag} start");
        protected internal override void OnFrame(float dt) => Log.Add($"{Tag} frame");
        protected internal override void OnTapped() => Log.Add($"{Tag} tapped");
        protected internal override void OnDisabled() => Log.Add($"{Tag} disabled");
        protected internal override void OnRemoved() => Log.Add($"{Tag} removed");
    }

    [Fact]
    public void ASceneIsCreatedWholeBeforeAnyComponentStartsAndHiddenOnesStartWhenShown()
    {
        Recorder.Log = [];
        var host = new HeadlessHost();
        Recorder? hidden = null;
        host.Runtime.Scenes.Register("s", rt =>
        {
            var a = rt.CreateObject("a").AddComponent<Recorder>();
            var b = rt.CreateObject("b").AddComponent<Recorder>();
            a.Tag = "a";
            b.Tag = "b";
            // Set after both components were added. The entry "a created (peer b)" can therefore
            // appear only if creation callbacks wait until the whole builder has run.
            a.Peer = b;
            var h = rt.CreateObject("h");
            hidden = h.AddComponent<Recorder>();
            hidden.Tag = "h";
            h.SetActive(false);
        });
        host.Load("s");
        host.Step();
        // The hidden component was created with the others but got neither enabled nor start.
        // Showing it brings both, and its first frame falls in the same step as the start.
        hidden!.Owner.SetActive(true);
        host.Step();

        Assert.Equal(
            ["a created (peer b)", "b created (peer )", "h created (peer )", "a enabled", "b enabled", "a start", "b start",
             "a frame", "b frame", "h enabled", "h start", "a frame", "b frame", "h frame"],
            Recorder.Log);
    }

    sealed class Shower : Component
    {
        public SceneObject? Target;
        /// <summary>
        /// Shows another object in the middle of the scene's creation pass, before the pass that
        /// enables the components.
        /// </summary>
        protected internal override void OnCreated() => Target!.SetActive(true);
    }

    [Fact]
    public void AComponentShownWhileItsSceneIsCreatedIsEnabledAndStartedOnce()
    {
        Recorder.Log = [];
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("s", rt =>
        {
            var h = rt.CreateObject("h");
            h.AddComponent<Recorder>().Tag = "h";
            h.SetActive(false);
            // The shower is created last, so the recorder has had its own creation callback when
            // it is shown. Both SetActive and the scene's enabling pass could then enable it, and
            // the log must show that only once.
            rt.CreateObject("shower").AddComponent<Shower>().Target = h;
        });
        host.Load("s");
        host.Step();

        Assert.Equal(["h created (peer )", "h enabled", "h start", "h frame"], Recorder.Log);
    }

    [Fact]
    public void AComponentHiddenForAFrameGetsItsFramesAgainOnceShownAndNoneTwice()
    {
        Recorder.Log = [];
        var host = new HeadlessHost();
        var r = host.Runtime.CreateObject("r").AddComponent<Recorder>();
        r.Tag = "r";
        host.Step();
        Recorder.Log.Clear();
        r.Owner.SetActive(false);
        host.Step(); // the per-frame list lets go of it here
        r.Owner.SetActive(true);
        // Switching off and on again before the next step enables the component twice since it
        // left the list. The two steps that follow must still give one frame each, not two.
        r.Enabled = false;
        r.Enabled = true;
        host.Step();
        host.Step();

        Assert.Equal(["r disabled", "r enabled", "r disabled", "r enabled", "r frame", "r frame"], Recorder.Log);
    }

    [Fact]
    public void LoadingASceneRemovesTheOldObjectsButKeepsThoseKeptAcrossLoads()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("one", rt =>
        {
            rt.CreateObject("plain");
            // Only this root is marked as kept, so the next load drops "plain" and adds "fresh"
            // after "kept".
            rt.KeepAcrossLoads(rt.CreateObject("kept"));
        });
        host.Runtime.Scenes.Register("two", rt => rt.CreateObject("fresh"));
        string? loaded = null;
        host.Runtime.Scenes.Loaded += n => loaded = n;
        host.Load("one");
        host.Runtime.Scenes.Load("two");
        Assert.Equal("one", host.Runtime.Scenes.ActiveScene); // a load waits for the end of the frame
        host.Step();

        Assert.Equal("two", loaded);
        Assert.Equal(["kept", "fresh"], host.Runtime.Roots.Select(r => r.Name));
    }

    [Fact]
    public void ATapReachesOnlyTheTopmostEnabledAreaAndWidgetsComeFirst()
    {
        Recorder.Log = [];
        var host = new HeadlessHost();
        var rt = host.Runtime;
        Recorder Piece(string tag, int order)
        {
            var o = rt.CreateObject(tag);
            // Both pieces are tapped at the same point, so Order alone decides which is on top.
            o.AddComponent<SpriteRenderer>().Order = order;
            o.AddComponent<TapArea>();
            var r = o.AddComponent<Recorder>();
            r.Tag = tag;
            return r;
        }
        var low = Piece("low", 0);
        var high = Piece("high", 1);
        host.Step();
        Recorder.Log.Clear();

        rt.QueueTap(Vector2.Zero);
        host.Step();
        // With the upper area off, the second tap must fall through to the lower piece.
        high.Owner.GetComponent<TapArea>()!.Enabled = false;
        rt.QueueTap(Vector2.Zero);
        host.Step();
        // The lower piece's area is still enabled under this tap, so a click with no third
        // "tapped" entry shows that the widget took the tap for itself.
        var button = rt.CreateObject("button").AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        rt.QueueTap(Vector2.Zero);
        host.Step();

        Assert.Equal(["high tapped", "low tapped"], Recorder.Log.Where(l => l.EndsWith("tapped")));
        Assert.Equal(1, clicks);
        _ = low;
    }

    [Fact]
    public void ACopyPointsAtItsOwnObjectsAndARemovalAfterADelayHappensOnTime()
    {
        Recorder.Log = [];
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var template = rt.CreateObject("effect");
        var child = rt.CreateObject("spark", template);
        var root = template.AddComponent<Recorder>();
        root.Tag = "root";
        // The reference points inside the template, from the root to its child. The copy must
        // point at its own child and not at the template's.
        root.Peer = child.AddComponent<Recorder>();
        root.Peer.Tag = "spark";
        template.SetActive(false);
        host.Step();

        var copy = rt.Copy(template);
        rt.Remove(copy, 0.5);
        var copied = copy.GetComponent<Recorder>()!;

        // The template is inactive, yet its copy comes out active.
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotSame(root, copied);
        Assert.Same(copy.GetChild(0).GetComponent<Recorder>(), copied.Peer);
        // 0.45 s is just short of the 0.5 s delay, and the next 0.1 s passes it at 0.55 s.
        host.RunFor(0.45);
        Assert.False(copy.IsDestroyed);
        host.RunFor(0.1);
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    class Ticker : Component
    {
        public int Frames;
        protected internal override void OnFrame(float dt) => Frames++;
    }

    /// <summary>
    /// Declares no OnFrame itself; the override it inherits is enough to keep it on the frame list.
    /// </summary>
    sealed class InheritsTicker : Ticker;

    sealed class Idle : Component;

    [Fact]
    public void OnlyComponentsWithAFrameCallbackOfTheirOwnStayOnTheFrameList()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var idle = rt.CreateObject("idle").AddComponent<Idle>();
        var inherits = rt.CreateObject("inherits").AddComponent<InheritsTicker>();
        var template = rt.CreateObject("template");
        template.AddComponent<Ticker>();
        template.SetActive(false);
        host.Step();
        host.Step();

        Assert.False(idle.HasFrame);
        Assert.False(idle.InFrameList);
        // Hiding and showing the component again checks that enabling does not put it back on the
        // list for good.
        idle.Owner.SetActive(false);
        host.Step();
        idle.Owner.SetActive(true);
        var copy = rt.Copy(template).GetComponent<Ticker>()!;
        host.Step();
        host.Step();

        Assert.False(idle.InFrameList);
        Assert.True(inherits.InFrameList);
        // The host is stepped five times in all, two of them after the copy was made. The template
        // stays inactive and counts none.
        Assert.Equal(5, inherits.Frames);
        Assert.Equal(2, copy.Frames);
        Assert.Equal(0, template.GetComponent<Ticker>()!.Frames);
    }
}
