using Ludo.Engine.Platform;
using Ludo.Game.Art;

using Ludo.Game.Shell;

namespace Ludo.Game.Scenes;

/// <summary>
/// The player's choice of colours: the standard ones, or those for colour-blind players. The stored preference
/// (the menu's toggle, or the command line's --palette) wins; the configuration key gives the choice until then.
/// </summary>
public static class PaletteChoice
{
    /// <summary>The stored preference's key.</summary>
    public const string PreferenceKey = "Palette";

    /// <summary>The texts of the preference, the setting and the command line's option.</summary>
    public const string Standard = "standard", ColourBlind = "colour-blind";

    public static PaletteKind Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        ColourBlind or "colourblind" or "color-blind" or "colorblind" => PaletteKind.ColourBlind,
        _ => PaletteKind.Standard,
    };

    public static bool IsKnown(string? text) => text?.Trim().ToLowerInvariant() is Standard or ColourBlind or "colourblind" or "color-blind" or "colorblind";

    public static string Text(PaletteKind kind) => kind == PaletteKind.ColourBlind ? ColourBlind : Standard;

    public static PaletteKind Read(PlatformServices platform) =>
        platform.Preferences.HasKey(PreferenceKey)
            ? Parse(platform.Preferences.GetString(PreferenceKey))
            : Parse(GameSettings.Get(platform, GameSettings.Palette));

    /// <summary>Reads the choice into the palette the pictures are drawn with.</summary>
    public static void Apply(PlatformServices platform) => Palette.Current = Read(platform);

    /// <summary>Stores the choice and draws with it from now on; scenes built later pick the new pictures.</summary>
    public static void Choose(PlatformServices platform, PaletteKind kind)
    {
        platform.Preferences.SetString(PreferenceKey, Text(kind));
        Palette.Current = kind;
    }
}
