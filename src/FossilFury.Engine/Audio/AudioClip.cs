/*
 * Holds one mono or stereo sound; the constructor checks the rate, channel count and sample count
 * from which the frame count and duration are derived.
 */
namespace FossilFury.Engine;

/// <summary>A sound as float PCM samples in -1..1, interleaved by channel.</summary>
public sealed class AudioClip
{
    public string name;
    public readonly int sampleRate;
    public readonly int channels;
    public readonly float[] samples;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a multiple of the channel count");
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.samples = samples;
    }

    /// <summary>
    /// A frame is one sample for each channel: 88200 stereo samples make 44100 frames, which last 1
    /// second at a rate of 44100.
    /// </summary>
    public int frames => samples.Length / channels;
    public float length => frames / (float)sampleRate;

    public override string ToString() => $"AudioClip({name} {length:0.###}s)";
}
