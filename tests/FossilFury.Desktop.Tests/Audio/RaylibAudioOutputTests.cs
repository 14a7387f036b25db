/*
 * Checks the raylib sound output with and without a sound device, and the WAV encoding of clips.
 * The two output tests follow the same course: a loop is started before Open, Open settles whether
 * there is sound, then shots, loops and Update run as they would in a game. Callers must not need
 * to know which way Open went, so the calls are the same and just the counters differ. The WAV
 * test needs no device and reads the encoded bytes directly.
 */
using System.Buffers.Binary;
using FossilFury.Desktop.Audio;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Audio;

// raylib's audio device is process-wide state too: not at the same time as a window test in this process.
[Collection(FossilFury.Desktop.Tests.Rendering.RaylibInProcess.Name)]
public class RaylibAudioOutputTests
{
    /// <summary>
    /// 2205 samples at 22050 Hz make a mono clip of 0.1 seconds, with peaks at half of full scale.
    /// </summary>
    private static AudioClip Beep() => new("beep", 22050, 1, Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray());

    [Fact]
    public void WithoutADeviceEverythingIsSilentAndNothingThrows()
    {
        var log = new Log();
        using var audio = new RaylibAudioOutput(log);
        var clip = Beep();
        // Music the set-up starts before the device opens waits for it, then goes when there is none.
        int early = audio.StartLoop(clip, 1f);
        Assert.Equal(1, audio.PendingLoopCount);
        Assert.False(audio.Open(useDevice: false));
        Assert.False(audio.IsReady);
        Assert.Equal(0, audio.PendingLoopCount);
        // The handle outlived its loop, which Open dropped, so stopping it has to be harmless.
        audio.StopLoop(early);
        for (int i = 0; i < 10; i++) audio.PlayOneShot(clip, 1f);
        int a = audio.StartLoop(clip, 0.5f);
        int b = audio.StartLoop(clip, 0.5f);
        // Handles stay distinct even in silence, so a caller can keep them as keys.
        Assert.NotEqual(a, b);
        audio.SetLoopVolume(a, 2f);
        audio.StopLoop(a);
        // This handle was not given out by any call above; an unknown one is ignored.
        audio.StopLoop(12345);
        audio.MasterVolume = float.NaN;
        audio.Update();
        Assert.Equal(0, audio.LoadedClipCount);
        Assert.Equal(0, audio.LoopCount);
        Assert.Equal(0f, audio.MasterVolume);
        // Ten shots and two loops were asked for, yet the log holds one line about silence, not
        // one per call.
        Assert.Single(log.Lines, l => l.Message.Contains("silent"));
    }

    [Fact]
    public void TheMachinesDeviceOrItsAbsenceNeverStopsTheGame()
    {
        // Under Xvfb there is usually no sound card: raylib's device fails and the output must go silent.
        var log = new Log();
        using var audio = new RaylibAudioOutput(log);
        var clip = Beep();
        // Volume 0 keeps the test inaudible on a machine that does have a sound card.
        int early = audio.StartLoop(clip, 0f);
        bool ready = audio.Open();
        Assert.Equal(ready ? 1 : 0, audio.LoopCount);
        audio.StopLoop(early);
        // Two more shots than the clip has voices, so running out of voices must not throw either.
        for (int i = 0; i < RaylibAudioOutput.VoicesPerClip + 2; i++) audio.PlayOneShot(clip, 0f);
        int loop = audio.StartLoop(clip, 0f);
        audio.Update();
        audio.SetLoopVolume(loop, 0f);
        audio.StopLoop(loop);
        Assert.Equal(ready, audio.IsReady);
        // The loops and shots share one clip, which counts as loaded once.
        Assert.Equal(ready ? 1 : 0, audio.LoadedClipCount);
        Assert.Equal(0, audio.LoopCount);
        if (!ready) Assert.True(log.Contains("no audio device, the game runs silent", LogLevel.Warning));
    }

    [Fact]
    public void ClipsBecomeSixteenBitWavFiles()
    {
        var clip = new AudioClip("x", 44100, 2, [0f, 1f, -1f, 2f, float.NaN, 0.5f]);
        var wav = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // Samples are clamped to -1..1 and scaled by 32767: 2 becomes 32767, NaN becomes 0, and
        // 0.5 gives 16383.5, which rounds to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, 16384 }, pcm);
    }
}
