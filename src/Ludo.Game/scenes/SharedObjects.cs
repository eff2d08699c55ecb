/*
 * Creates the objects a scene builder needs before its own content. Build makes the audio object
 * and fills its sound table with generated clips; Camera makes a camera with the caller's
 * background and attaches the fitter. Neither relies on the other, and the menu scene calls both
 * first.
 */
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using Ludo.Game.Shell;

namespace Ludo.Game.Scenes;

/// <summary>Objects every scene carries: the sound player (the first one created serves the whole run) and a fitted camera.</summary>
public static class SharedObjects
{
    public static void Build(Runtime runtime)
    {
        var o = runtime.CreateObject("AudioManager");
        o.AddComponent<AudioSource>();
        var audio = o.AddComponent<AudioManager>();
        // Each entry pairs a name with its clip and own volume, from 0.7 for the frequent move to
        // 1 for the win.
        audio.sounds =
        [
            new Sound { name = "DiceRoll", audioClip = SoundArt.DiceRoll(), volume = 0.8f },
            new Sound { name = "6", audioClip = SoundArt.Six(), volume = 0.9f },
            new Sound { name = "Move", audioClip = SoundArt.Move(), volume = 0.7f },
            new Sound { name = "Kill", audioClip = SoundArt.Kill(), volume = 0.9f },
            new Sound { name = "Home", audioClip = SoundArt.Home(), volume = 0.9f },
            new Sound { name = "Win", audioClip = SoundArt.Win(), volume = 1f },
        ];
    }

    public static Camera Camera(Runtime runtime, ColorF background)
    {
        var o = runtime.CreateObject("Main Camera");
        var camera = o.AddComponent<Camera>();
        // Half of 17 units, just under the 17.02 height of the menu's table sprite.
        camera.HalfHeight = 8.5f;
        camera.Background = background;
        o.AddComponent<CameraFitter>();
        return camera;
    }
}
