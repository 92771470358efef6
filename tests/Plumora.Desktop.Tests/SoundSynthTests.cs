/*
 * Checks the synthesizer's output as raw 16-bit samples, with no audio device involved. Effects
 * are rendered by clip name and held to bounds on length, loudness and edge level. The two music
 * loops are rendered separately and checked at the point where the end meets the start. The last
 * test reads a WAV header back at fixed byte offsets.
 */
using Plumora.Desktop.Audio;
using Plumora.Game;

namespace Plumora.Desktop.Tests;

public class SoundSynthTests
{
    [Fact]
    public void EveryClipRendersAudibleShortSoundWithoutClipping()
    {
        foreach (AudioClipType clip in Enum.GetValues<AudioClipType>())
        {
            string key = clip.ToString();
            // Music runs far past the length limit below, so it has its own test.
            if (SoundSynth.IsMusic(key)) continue;
            short[] pcm = SoundSynth.Render(key);
            Assert.True(pcm.Length > 0 && pcm.Length < 1.5 * SoundSynth.DefaultRate, $"{key}: {pcm.Length} samples");
            // Widening to int matters: Math.Abs on a short of -32768 throws, while here it gives
            // 32768 and fails the clipping check.
            int peak = pcm.Max(s => Math.Abs((int)s));
            Assert.True(peak > 8000, $"{key} is nearly silent (peak {peak})");
            Assert.True(peak < 32767, $"{key} clips");
            // starts and ends quietly, so playing it never pops
            Assert.True(Math.Abs((int)pcm[0]) < 2000 && Math.Abs((int)pcm[^1]) < 2000, $"{key} clicks at an edge");
        }
    }

    [Fact]
    public void RenderingIsDeterministicAndClipsDiffer()
    {
        Assert.Equal(SoundSynth.Render("AC_BOMB"), SoundSynth.Render("AC_BOMB"));
        Assert.NotEqual(SoundSynth.Render("AC_COMBO_1"), SoundSynth.Render("AC_COMBO_2"));
        Assert.NotEqual(SoundSynth.Render("AC_STONE_1"), SoundSynth.Render("AC_CAGE_1"));
    }

    [Theory]
    [InlineData("AC_MAP_MUSIC")]
    [InlineData("AC_GAME_MUSIC")]
    public void MusicLoopsJoinWithoutAClick(string key)
    {
        short[] pcm = SoundSynth.RenderMusic(key);
        double seconds = pcm.Length / (double)SoundSynth.DefaultRate;
        Assert.InRange(seconds, 16, 24);
        Assert.True(pcm.Max(s => Math.Abs((int)s)) > 8000);
        // The jump from the last sample back to the first must be no bigger than ordinary steps inside the loop.
        int typicalStep = 0;
        for (int i = 1; i < pcm.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(pcm[i] - pcm[i - 1]));
        int joint = Math.Abs(pcm[0] - pcm[^1]);
        // Half the largest step plus 50 is allowed, so a loop whose largest step is 1000 may jump
        // by at most 550 at the joint.
        Assert.True(joint <= typicalStep / 2 + 50, $"joint {joint}, largest step {typicalStep}");
        Assert.Equal(pcm, SoundSynth.Render(key));
    }

    [Fact]
    public void WavHeaderDescribesTheSamples()
    {
        short[] pcm = { 0, 1000, -1000, 0 };
        byte[] wav = SoundSynth.ToWav(pcm, 22050);
        // A 44-byte header, then four samples of two bytes, which is also the 8 read at offset 40.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // Samples start at byte 44, so offset 46 is the second one.
        Assert.Equal(1000, BitConverter.ToInt16(wav, 46));
    }
}
