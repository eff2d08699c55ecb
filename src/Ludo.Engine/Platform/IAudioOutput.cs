namespace Ludo.Engine.Platform;

/// <summary>The host's sound output: one channel; a new sound cuts off the one playing.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume, bool loop);
}

/// <summary>Plays nothing and remembers what it was asked to play (tests read it).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = [];
    public AudioClip? Current { get; private set; }
    public float Volume { get; private set; }
    public bool Loop { get; private set; }
    public bool Record { get; set; } = true;

    public void Play(AudioClip clip, float volume, bool loop)
    {
        Current = clip;
        Volume = volume;
        Loop = loop;
        if (Record) Played.Add(clip.Name);
    }
}
