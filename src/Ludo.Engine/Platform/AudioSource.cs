using Ludo.Engine.Scenes;

namespace Ludo.Engine.Platform;

/// <summary>An object's audio channel: a clip, a volume, looping, and play from the beginning.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public void Play()
    {
        if (Clip != null) Runtime.Platform.Audio.Play(Clip, Volume, Loop);
    }
}
