namespace Brakmar.Engine;

/// <summary>A sound by name. Its length comes from the wave data, so it is known without an audio device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, double lengthSeconds, int sampleRate = 44100, int channels = 1, string? path = null)
    {
        if (lengthSeconds < 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        Name = name; LengthSeconds = lengthSeconds; SampleRate = sampleRate; Channels = channels; Path = path;
        Frames = (long)Math.Round(lengthSeconds * sampleRate);
    }

    public static AudioClip FromWave(string name, string path)
    {
        var info = MediaHeaders.ReadWave(path);
        return new AudioClip(name, info.LengthSeconds, info.SampleRate, info.Channels, path) { Frames = info.Frames };
    }

    public string Name { get; }
    public string? Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public long Frames { get; private init; }
    public double LengthSeconds { get; }
    /// <summary>Length in seconds as a float, the unit routines wait in.</summary>
    public float Length => (float)LengthSeconds;
    /// <summary>Owned by the audio device (its loaded sound).</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => $"AudioClip({Name} {LengthSeconds:0.###}s)";
}
