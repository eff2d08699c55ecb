using Ludo.Engine.Platform;

namespace Ludo.Game.Match;

/// <summary>A named sound of the sound player's list.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? audioClip;
    public float volume = 1f;
    public bool isLoop;
}
