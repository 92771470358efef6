namespace Plumora.Desktop.Audio;

internal enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Tiny xorshift generator so every clip renders the same bytes on every run.</summary>
internal struct SynthRng
{
    private uint state;

    public SynthRng(string key)
    {
        // FNV-1a of the key: each clip gets its own noise, stable across runs.
        uint h = 2166136261;
        foreach (char c in key)
        {
            h ^= c;
            h *= 16777619;
        }
        state = h == 0 ? 0x9E3779B9u : h;
    }

    public uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => (Next() >> 8) / 8388608f - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 8) / 16777216f;
}

/// <summary>A float mix buffer with the few voices every clip is built from.</summary>
internal sealed class SynthBuffer
{
    public readonly float[] Data;
    public readonly int Rate;
    public SynthRng Rng;

    public SynthBuffer(double seconds, int rate, string key)
    {
        Rate = rate;
        Data = new float[Math.Max(1, (int)Math.Ceiling(seconds * rate))];
        Rng = new SynthRng(key);
    }

    public double Seconds => Data.Length / (double)Rate;

    /// <summary>
    /// One tone: pitch glides exponentially from f0 to f1, amplitude rises over attack then decays with
    /// time constant decay (0 keeps it flat). The last few milliseconds always fade so nothing clicks.
    /// </summary>
    public void Tone(double start, double dur, double f0, double f1, Wave wave, double amp,
        double attack = 0.005, double decay = 0, double vibratoHz = 0, double vibratoDepth = 0, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(dur * Rate);
        double phase = 0;
        double fade = Math.Min(0.006, dur * 0.3);
        // Glide and decay advance by a constant factor per sample.
        double glide = n > 0 ? Math.Pow(f1 / f0, 1.0 / n) : 1;
        double fall = decay > 0 ? Math.Exp(-1.0 / (decay * Rate)) : 1;
        double fNow = f0, dec = 1;
        for (int i = 0; i < n; i++, fNow *= glide, dec *= fall)
        {
            int idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= Data.Length)
            {
                if (!wrap) break;
                idx %= Data.Length;
            }
            double t = i / (double)Rate;
            double f = fNow;
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double env = attack > 0 && t < attack ? t / attack : 1;
            env *= dec;
            double tail = dur - t;
            if (tail < fade) env *= tail / fade;
            Data[idx] += (float)(amp * env * Osc(wave, phase, f));
        }
    }

    /// <summary>Filtered noise: a one-pole low pass sweeping from lp0 to lp1 Hz, minus a high pass below hp Hz.</summary>
    public void Noise(double start, double dur, double amp, double lp0, double lp1, double hp = 0,
        double attack = 0.002, double decay = 0, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(dur * Rate);
        double low = 0, lowHp = 0;
        double fade = Math.Min(0.008, dur * 0.3);
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= Data.Length)
            {
                if (!wrap) break;
                idx %= Data.Length;
            }
            double t = i / (double)Rate;
            double k = dur > 0 ? t / dur : 0;
            double cut = lp0 * Math.Pow(lp1 / lp0, k);
            double a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            double w = Rng.Signed();
            low += a * (w - low);
            // A one-pole low pass loses power as the cutoff falls; make up for it so "amp" means loudness.
            double makeUp = Math.Min(6, Math.Sqrt((2 - a) / a));
            double outv = low;
            if (hp > 0)
            {
                double b = 1 - Math.Exp(-2 * Math.PI * hp / Rate);
                lowHp += b * (low - lowHp);
                outv = low - lowHp;
            }
            double env = attack > 0 && t < attack ? t / attack : 1;
            if (decay > 0) env *= Math.Exp(-t / decay);
            double tail = dur - t;
            if (tail < fade) env *= tail / fade;
            Data[idx] += (float)(amp * env * outv * makeUp * 0.6);
        }
    }

    /// <summary>Two-operator FM: ratio picks the timbre (2 is a soft bell, odd ratios sound metallic).</summary>
    public void Bell(double start, double dur, double f, double amp, double ratio = 3.5, double index = 2.5, double decay = 0.25)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(dur * Rate);
        double fade = Math.Min(0.006, dur * 0.3);
        for (int i = 0; i < n && s0 + i < Data.Length; i++)
        {
            if (s0 + i < 0) continue;
            double t = i / (double)Rate;
            double env = Math.Exp(-t / decay) * Math.Min(1, t / 0.002);
            double tail = dur - t;
            if (tail < fade) env *= tail / fade;
            double mod = index * env * Math.Sin(2 * Math.PI * f * ratio * t);
            Data[s0 + i] += (float)(amp * env * Math.Sin(2 * Math.PI * f * t + mod));
        }
    }

    /// <summary>Notes of one chord at once.</summary>
    public void Chord(double start, double dur, double[] freqs, Wave wave, double amp, double attack = 0.01, double decay = 0)
    {
        foreach (double f in freqs) Tone(start, dur, f, f, wave, amp / Math.Sqrt(freqs.Length), attack, decay);
    }

    /// <summary>Notes one after another.</summary>
    public void Arpeggio(double start, double step, double noteDur, double[] freqs, Wave wave, double amp, double decay = 0.12)
    {
        for (int i = 0; i < freqs.Length; i++) Tone(start + i * step, noteDur, freqs[i], freqs[i], wave, amp, 0.003, decay);
    }

    private static double Osc(Wave wave, double phase, double f)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case Wave.Triangle:
                return 1 - 4 * Math.Abs(phase - 0.5);
            case Wave.Square:
            case Wave.Saw:
            {
                // A handful of harmonics keeps bright waves soft and free of aliasing whistles.
                int max = (int)Math.Clamp(16000 / Math.Max(f, 1), 1, 9);
                double sum = 0;
                for (int h = 1; h <= max; h++)
                {
                    if (wave == Wave.Square && h % 2 == 0) continue;
                    sum += Math.Sin(2 * Math.PI * phase * h) / h;
                }
                return wave == Wave.Square ? sum * 0.9 : sum * 0.6;
            }
            default:
                return 0;
        }
    }

    /// <summary>Scales to the given peak and converts; silence stays silence.</summary>
    public short[] ToPcm(double peak)
    {
        float max = 0;
        foreach (float v in Data) max = Math.Max(max, Math.Abs(v));
        var pcm = new short[Data.Length];
        if (max < 1e-9f) return pcm;
        double g = peak * 32767 / max;
        for (int i = 0; i < Data.Length; i++) pcm[i] = (short)Math.Round(Data[i] * g);
        return pcm;
    }
}

internal static class Note
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    public static double[] Hz(params int[] midi) => midi.Select(m => Hz(m)).ToArray();
}
