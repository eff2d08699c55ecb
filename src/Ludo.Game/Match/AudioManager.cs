using Ludo.Engine.Platform;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Match;

/// <summary>
/// Plays the match's named sounds through one channel; a new sound cuts off the one playing.
/// The first sound player created serves the whole run; copies met in later scenes remove themselves.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? audioManager;

    public AudioSource? source;
    public Sound[] sounds = [];

    protected override void OnCreated()
    {
        if (!KeptInstance.Claim(ref audioManager, this)) return;
        source = GetComponent<AudioSource>();
    }

    protected override void OnRemoved()
    {
        if (audioManager == this) audioManager = null;
    }

    public void PlayAudio(string name)
    {
        Sound? sound = null;
        foreach (var s in sounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal))
            {
                sound = s;
                break;
            }
        if (sound == null)
        {
            Runtime.Log("Audio Not Found !!");
            return;
        }
        if (source == null) return;
        source.Clip = sound.audioClip;
        source.Volume = sound.volume;
        source.Loop = sound.isLoop;
        source.Play();
    }
}
