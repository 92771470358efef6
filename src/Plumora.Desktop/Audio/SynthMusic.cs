namespace Plumora.Desktop.Audio;

public static partial class SoundSynth
{
    private sealed record Song(int Bpm, int[][] Chords, int Root, bool Drums, double Swing);

    // Chords as MIDI notes per bar; eight bars make one loop.
    private static readonly Song MapSong = new(88,
        new[]
        {
            new[] { 53, 57, 60 }, new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 },
            new[] { 53, 57, 60 }, new[] { 45, 48, 52 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 },
        }, 65, false, 0.0);

    private static readonly Song GameSong = new(112,
        new[]
        {
            new[] { 48, 52, 55 }, new[] { 45, 48, 52 }, new[] { 41, 45, 48 }, new[] { 43, 47, 50 },
            new[] { 48, 52, 55 }, new[] { 40, 43, 47 }, new[] { 41, 45, 48 }, new[] { 43, 47, 50 },
        }, 72, true, 0.0);

    /// <summary>
    /// A seamless music loop: every note tail that runs past the end is folded back onto the start,
    /// so the last sample leads straight into the first.
    /// </summary>
    public static short[] RenderMusic(string key, int sampleRate = DefaultRate)
    {
        Song song = key == "AC_MAP_MUSIC" ? MapSong : GameSong;
        double beat = 60.0 / song.Bpm;
        double bar = beat * 4;
        int bars = song.Chords.Length;
        var b = new SynthBuffer(bar * bars, sampleRate, key);
        // Exact loop length in samples so the fold lands on a whole sample.
        int[] melody = Melody(song, ref b.Rng);

        for (int i = 0; i < bars; i++)
        {
            double t = i * bar;
            int[] ch = song.Chords[i];
            // pad: soft sustained triad that swells in, overlapping into the next bar
            foreach (int m in ch)
            {
                b.Tone(t, bar + 0.35, Note.Hz(m + 12), Note.Hz(m + 12), Wave.Triangle, 0.09, 0.35, 2.5, 4.5, 0.003, wrap: true);
                b.Tone(t, bar + 0.35, Note.Hz(m + 12) * 1.003, Note.Hz(m + 12) * 1.003, Wave.Sine, 0.06, 0.4, 2.5, wrap: true);
            }
            // bass: root on the beats, a fifth in between when the song is bouncy
            int root = ch[0] - 12;
            for (int k = 0; k < 4; k++)
            {
                if (!song.Drums && k % 2 == 1) continue;
                int m = song.Drums && k % 2 == 1 ? root + 7 : root;
                b.Tone(t + k * beat, beat * (song.Drums ? 0.9 : 1.8), Note.Hz(m), Note.Hz(m), Wave.Sine, 0.28, 0.01, 0.5, wrap: true);
                b.Tone(t + k * beat, beat * 0.5, Note.Hz(m * 1 + 12), Note.Hz(m + 12), Wave.Triangle, 0.06, 0.01, 0.15, wrap: true);
            }
            if (song.Drums)
            {
                for (int k = 0; k < 8; k++)
                {
                    double tt = t + k * beat / 2;
                    if (k % 4 == 0) b.Tone(tt, 0.2, 130, 45, Wave.Sine, 0.35, 0.002, 0.06, wrap: true);
                    if (k % 2 == 1) b.Noise(tt, 0.06, 0.12, 9000, 7000, 5000, 0.001, 0.02, wrap: true);
                }
            }
            else
            {
                // a music-box sparkle on the off-beat keeps the map calm but alive
                b.Bell(t + beat * 1.5, 0.6, Note.Hz(ch[2] + 24), 0.05, 2, 0.6, 0.25);
            }
        }

        // melody: eighth notes, -1 is a rest; a held note is written as -2 after its start
        double eighth = beat / 2;
        for (int s = 0; s < melody.Length; s++)
        {
            if (melody[s] < 0) continue;
            int len = 1;
            while (s + len < melody.Length && melody[s + len] == -2) len++;
            double f = Note.Hz(melody[s]);
            double dur = eighth * len + 0.25;
            b.Tone(s * eighth, dur, f, f, Wave.Triangle, 0.22, 0.008, 0.45 + 0.1 * len, 5.5, 0.004, wrap: true);
            b.Tone(s * eighth, dur, f * 2, f * 2, Wave.Sine, 0.05, 0.008, 0.25, wrap: true);
        }
        return b.ToPcm(0.55);
    }

    /// <summary>
    /// A singable line: bars 5-7 repeat bars 1-3 so the ear hears a phrase, and the last bar comes home to
    /// the tonic so the loop joins naturally.
    /// </summary>
    private static int[] Melody(Song song, ref SynthRng rng)
    {
        int[] scale = { 0, 2, 4, 5, 7, 9, 11 };
        int bars = song.Chords.Length;
        var line = new int[bars * 8];
        int[][] rhythms =
        {
            new[] { 1, 0, 1, 1, 1, 0, 1, 0 },
            new[] { 1, 0, 0, 1, 1, 0, 1, 1 },
            new[] { 1, 1, 1, 0, 1, 0, 0, 0 },
            new[] { 1, 0, 1, 0, 1, 1, 1, 0 },
        };
        int degree = 2; // start on the third
        for (int barIndex = 0; barIndex < bars; barIndex++)
        {
            if (barIndex is >= 4 and <= 6)
            {
                Array.Copy(line, (barIndex - 4) * 8, line, barIndex * 8, 8);
                continue;
            }
            int[] rhythm = rhythms[(int)(rng.Next() % rhythms.Length)];
            int[] chord = song.Chords[barIndex];
            for (int s = 0; s < 8; s++)
            {
                int idx = barIndex * 8 + s;
                if (rhythm[s] == 0)
                {
                    line[idx] = idx > 0 && line[idx - 1] != -1 ? -2 : -1;
                    continue;
                }
                bool last = barIndex == bars - 1;
                if (last && s >= 4)
                {
                    line[idx] = s == 4 ? song.Root : -2;
                    continue;
                }
                // strong beats prefer a chord tone, weak beats step
                int step = (int)(rng.Next() % 3) - 1;
                degree = Math.Clamp(degree + step, 0, 9);
                int midi = song.Root + scale[degree % 7] + 12 * (degree / 7);
                if (s % 2 == 0) midi = NearestChordTone(midi, chord);
                line[idx] = midi;
            }
        }
        return line;
    }

    private static int NearestChordTone(int midi, int[] chord)
    {
        int best = midi, bestDist = int.MaxValue;
        foreach (int c in chord)
        {
            for (int oct = -2; oct <= 4; oct++)
            {
                int cand = c + 12 * oct;
                int d = Math.Abs(cand - midi);
                if (d < bestDist) { bestDist = d; best = cand; }
            }
        }
        return best;
    }
}
