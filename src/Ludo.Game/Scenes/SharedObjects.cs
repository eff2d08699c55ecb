using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Art;
using Ludo.Game.Match;
using Ludo.Game.Shell;

namespace Ludo.Game.Scenes;

/// <summary>
/// Objects every scene carries: the sound player, the wallet client with its loader and banner, the user record,
/// and a fitted camera. The first of each kind serves the whole run; copies met in later scenes remove themselves.
/// </summary>
public static class SharedObjects
{
    public const int LoaderLayer = 90, HelpLayer = 95, BannerLayer = 100;

    /// <summary>
    /// Messages show along the bottom edge, under every scene's panels and board, so they never hide the form,
    /// the title or the board they speak of.
    /// </summary>
    public static readonly Vector2 BannerAt = new(0, -7.98f), BannerSize = new(20, 0.95f);

    public static void Build(Runtime runtime)
    {
        // Every scene draws its pieces, yards and dice in the colours the player chose.
        PaletteChoice.Apply(runtime.Platform);
        var o = runtime.CreateObject("AudioManager");
        o.AddComponent<AudioSource>();
        var audio = o.AddComponent<AudioManager>();
        audio.sounds =
        [
            new Sound { name = "DiceRoll", audioClip = SoundArt.DiceRoll(), volume = 0.8f },
            new Sound { name = "6", audioClip = SoundArt.Six(), volume = 0.9f },
            new Sound { name = "Move", audioClip = SoundArt.Move(), volume = 0.7f },
            new Sound { name = "Kill", audioClip = SoundArt.Kill(), volume = 0.9f },
            new Sound { name = "Home", audioClip = SoundArt.Home(), volume = 0.9f },
            new Sound { name = "Win", audioClip = SoundArt.Win(), volume = 1f },
        ];
        BuildWalletClient(runtime);
        runtime.CreateObject("UserData").AddComponent<UserData>();
        BuildKeysHelp(runtime);
    }

    /// <summary>The keys, over everything but the banner, centred on the screen.</summary>
    static void BuildKeysHelp(Runtime rt)
    {
        var help = rt.CreateObject("KeysHelp").AddComponent<KeysHelp>();
        var panel = UiKit.Panel(rt, "Keys", help.Owner, Vector2.Zero, new Vector2(17, 10.6f), HelpLayer);
        panel.Back = help.Hide;
        UiKit.Label(rt, panel.Owner, new Vector2(0, 4.3f), "Keys", 0.7f, Palette.Text, 12, HelpLayer);
        for (int i = 0; i < KeysHelp.Lines.Length; i++)
        {
            float y = 3.0f - i * 0.95f;
            var (keys, does) = KeysHelp.Lines[i];
            UiKit.Label(rt, panel.Owner, new Vector2(-5.3f, y), keys, 0.44f, Palette.Gold, 5, HelpLayer).Align = TextAlign.Right;
            UiKit.Label(rt, panel.Owner, new Vector2(2.55f, y), does, 0.42f, Palette.Text, 10.3f, HelpLayer).Align = TextAlign.Left;
        }
        var close = UiKit.Button(rt, panel.Owner, new Vector2(0, -4.2f), "Close", help.Hide, Palette.Primary, 5, HelpLayer);
        close.IsDefault = true;
        panel.Owner.SetActive(false);
        help.panel = panel.Owner;
    }

    static void BuildWalletClient(Runtime rt)
    {
        var o = rt.CreateObject("APIManager");
        var api = o.AddComponent<APIManager>();

        var loader = UiKit.Panel(rt, "Loader", o, Vector2.Zero, new Vector2(30.3f, 17.1f), LoaderLayer);
        loader.Color = new ColorF(0.02f, 0.04f, 0.06f, 0.55f);
        loader.Border = ColorF.Clear;
        var card = UiKit.Panel(rt, "Loader card", loader.Owner, Vector2.Zero, new Vector2(6, 1.8f), LoaderLayer);
        UiKit.Label(rt, card.Owner, Vector2.Zero, "Please wait…", 0.6f, Palette.Text, 5.5f, LoaderLayer);
        loader.Owner.SetActive(false);
        api.Loader = loader.Owner;

        var banner = UiKit.Panel(rt, "Message panel", o, BannerAt, BannerSize, BannerLayer);
        banner.BlocksTaps = false;
        banner.Border = ColorF.Clear;
        banner.Owner.AddComponent<Tint>().shades = new() { [APIManager.Red] = Palette.Danger, [APIManager.Green] = Palette.Accept };
        UiKit.MessageBanner(rt, banner, 19.5f, BannerLayer);
        banner.Owner.SetActive(false);
        api.messagePanel = banner.Owner;
    }

    public static Camera Camera(Runtime runtime, ColorF background)
    {
        var o = runtime.CreateObject("Main Camera");
        var camera = o.AddComponent<Camera>();
        camera.HalfHeight = 8.5f;
        camera.Background = background;
        o.AddComponent<CameraFitter>();
        return camera;
    }
}
