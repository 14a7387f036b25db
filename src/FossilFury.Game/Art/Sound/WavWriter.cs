using FossilFury.Engine;

namespace FossilFury.Game.Art.Sound;

/// <summary>Writes a clip as a 16-bit PCM WAV file, for listening to what the synthesiser makes.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }

    public static void Write(Stream output, AudioClip clip) => output.Write(WavFile.Encode(clip));
}
