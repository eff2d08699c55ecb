/*
 * Checks the camera crop, the time-based spinner and the sound player, with a headless host built
 * in each test that needs frames or scenes. The crop is tested both as a plain calculation and
 * through a CameraFitter that reacts to a resize. The sound test loads two scenes in one host,
 * because the static AudioManager.audioManager has to outlive a scene change.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;
using Ludo.Game.Shell;

namespace Ludo.Game.Tests.Shell;

public class ShellTests
{
    /// <summary>
    /// On 2400 by 1080 a 16:9 picture is 1920 wide, 0.8 of the screen, with 0.1 left on each side.
    /// On 1440 by 1080 it is 810 high, 0.75 of the screen, with 0.125 above and below.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(2400, 1080, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(1440, 1080, 0f, 0.125f, 1f, 0.75f)]
    public void TheCropKeepsSixteenByNine(int w, int h, float x, float y, float width, float height)
    {
        var r = CameraFitter.Crop(w, h, 16, 9);
        Assert.Equal(x, r.X, 5);
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(width, r.Width, 5);
        Assert.Equal(height, r.Height, 5);
    }

    [Fact]
    public void TheCropFollowsAResizedWindowAndASpinnerTurnsByTimeNotFrames()
    {
        var host = new HeadlessHost();
        var o = host.Runtime.CreateObject("camera");
        var camera = o.AddComponent<Camera>();
        o.AddComponent<CameraFitter>();
        var spinner = host.Runtime.CreateObject("spinner");
        spinner.AddComponent<Rotate>().speed = 90;
        host.Step();
        Assert.Equal(new RectF(0, 0, 1, 1), camera.Rect);

        host.Runtime.SetScreenSize(2400, 1080);
        // No step lies between the resize and this check, so the crop must be right without
        // waiting for a frame.
        Assert.Equal(0.8f, camera.Rect.Width, 5);

        // Clears the turn from the earlier step. Thirty steps of 1/30 s at speed 90 then give 90;
        // adding the speed once per frame would give 2700.
        spinner.Rotation = 0;
        for (int i = 0; i < 30; i++) host.Step(1 / 30f);
        Assert.Equal(90f, spinner.Rotation, 3);
    }

    [Fact]
    public void TheSoundPlayerPlaysTheFirstExactMatchAndLaterCopiesRemoveThemselves()
    {
        var audio = new RecordingAudioOutput();
        var log = new MemoryLog();
        var host = new HeadlessHost(new PlatformServices { Audio = audio, Log = log });
        // The scene's builder fills the captured variable, so the manager is there to return only
        // once Load has run it.
        AudioManager Make(string scene)
        {
            AudioManager? made = null;
            host.Runtime.Scenes.Register(scene, rt =>
            {
                var o = rt.CreateObject("AudioManager " + scene);
                o.AddComponent<AudioSource>();
                made = o.AddComponent<AudioManager>();
                var tap = new AudioClip("tap", 8000, new float[8]);
                var tap2 = new AudioClip("tap-second", 8000, new float[8]);
                var loop = new AudioClip("loop", 8000, new float[8]);
                // Two entries share a name but differ in clip and volume, so the check below can
                // tell which was picked.
                made.sounds =
                [
                    new Sound { name = "Move", audioClip = tap, volume = 0.5f },
                    new Sound { name = "Move", audioClip = tap2, volume = 1f },
                    new Sound { name = "Win", audioClip = loop, volume = 1f, isLoop = true },
                ];
            });
            host.Load(scene);
            return made!;
        }
        var first = Make("one");
        Assert.Same(first, AudioManager.audioManager);

        first.PlayAudio("Win");
        Assert.True(audio.Loop);
        // Follows a looping sound on purpose: the loop flag must be set again for each clip, not
        // left on.
        first.PlayAudio("Move");
        Assert.Equal(("tap", 0.5f, false), (audio.Current!.Name, audio.Volume, audio.Loop));
        // The case differs, so nothing matches: the miss is logged and the clip from before stays
        // current.
        first.PlayAudio("move");
        Assert.Contains("Audio Not Found !!", log.Lines);
        Assert.Equal("tap", audio.Current!.Name);

        var second = Make("two");
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, AudioManager.audioManager);
        Assert.False(first.Owner.IsDestroyed);
    }
}
