/*
 * Builds a whole WAV image in memory, a 44-byte header and then the samples, and sends it out in
 * one write; the path overload only opens the file for the stream overload.
 */
using System.Buffers.Binary;
using FossilFury.Engine;

namespace FossilFury.Game.Content.Sound;

/// <summary>Writes a clip as a 16-bit PCM WAV file, for listening to what the synthesiser makes.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }

    public static void Write(Stream output, AudioClip clip)
    {
        // The channel count is not multiplied in, so samples must already hold the channels
        // interleaved.
        int dataBytes = clip.samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.sampleRate * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < clip.samples.Length; i++)
        {
            // Clamping keeps the cast from overflowing: 1.5 becomes 32767, and -1 becomes -32767.
            float s = Math.Clamp(clip.samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(s * 32767f));
        }
        // The stream stays open for the caller to close.
        output.Write(bytes);
    }
}
