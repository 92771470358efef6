/*
 * Builds sound clips in code from layered tones, noise, bells and chords, so a clip key is enough
 * to get its samples. Render sends the two music keys to RenderMusic; other keys go to Compose,
 * which picks a recipe, fills a new SynthBuffer and returns it for conversion to 16-bit samples.
 * ToWav is a separate step that wraps such samples in a WAV file, and it must be given the same
 * sample rate that Render used, or pitch and speed change. The shared state here is the set of
 * keys already reported as unknown, guarded by a lock.
 */
using System.Text;
using Plumora.Engine;

namespace Plumora.Desktop.Audio;

/// <summary>
/// Every sound of the game, synthesized from its clip key (an AudioClipType name) at start-up.
/// Each family has its own character; clips render the same samples on every run.
/// </summary>
public static partial class SoundSynth
{
    /// <summary>
    /// Samples per second when the caller names no rate. Recipes give times in seconds and pitches
    /// in hertz, so they don't depend on this number.
    /// </summary>
    public const int DefaultRate = 44100;

    /// <summary>
    /// Unknown keys already logged, so that a clip requested repeatedly is reported once per run.
    /// Access it only while holding its own lock.
    /// </summary>
    private static readonly HashSet<string> Warned = new();

    /// <summary>Mono 16-bit PCM for one clip key. Music keys give their loop; unknown keys a soft blip.</summary>
    public static short[] Render(string clipKey, int sampleRate = DefaultRate)
    {
        // Must come before Compose, which has no recipe for the music keys and would answer them
        // with the blip.
        if (IsMusic(clipKey)) return RenderMusic(clipKey, sampleRate);
        SynthBuffer b = Compose(clipKey, sampleRate);
        return b.ToPcm(0.8);
    }

    /// <summary>
    /// An exact, case-sensitive match; a new music key has to be added here to reach RenderMusic.
    /// </summary>
    public static bool IsMusic(string clipKey) => clipKey is "AC_MAP_MUSIC" or "AC_GAME_MUSIC";

    /// <summary>A canonical 44-byte-header PCM WAV file.</summary>
    public static byte[] ToWav(short[] pcm, int sampleRate)
    {
        // Sized for the 44 header bytes plus two bytes per sample, so the stream need not grow
        // while writing.
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        // leaveOpen lets the writer be disposed, and so flushed, before the stream is read below.
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            int dataBytes = pcm.Length * 2;
            // The u8 literals write just the four tag bytes. Passing a string would make
            // BinaryWriter put a length in front and break the header.
            w.Write("RIFF"u8);
            // The RIFF size counts everything after this field: 36 more header bytes plus the
            // data. For 441 samples that is 36 + 882 = 918 in a file of 926 bytes.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            // Length of the format fields that follow, up to the "data" tag; adding a field there
            // means changing this and the 36 above.
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(sampleRate);
            // Bytes per second: one channel of two-byte samples, so 44100 gives 88200.
            w.Write(sampleRate * 2);
            // Bytes per sample frame, followed by bits per sample. Both must change together with
            // the byte rate if the format ever does.
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            // BinaryWriter stores the low byte first, which is the order WAV expects.
            foreach (short s in pcm) w.Write(s);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the number at the end of a key so that numbered variants can share one recipe:
    /// "AC_COMBO_7" gives 7. A key without trailing digits, or with too many for an int, counts as
    /// variant 1.
    /// </summary>
    private static int IndexSuffix(string key)
    {
        int i = key.Length;
        while (i > 0 && char.IsDigit(key[i - 1])) i--;
        return i < key.Length && int.TryParse(key[i..], out int n) ? n : 1;
    }

    /// <summary>
    /// Picks the recipe for a key. Each branch makes a buffer of fixed length in seconds, adds its
    /// layers at their own start times, and returns it. Giving a layer a later start or longer
    /// duration may call for a longer buffer too.
    /// </summary>
    private static SynthBuffer Compose(string key, int sr)
    {
        // Worked out for every key, though only recipes that mention n let it change the sound.
        int n = IndexSuffix(key);
        SynthBuffer b;
        // Labels are matched letter for letter, including spellings such as "AC_EXCHANGE_FAILE";
        // altering one sends its callers to the default blip.
        switch (key)
        {
            // ---- pieces and matches ----
            case "AC_MOVE": // swap: a quick airy whoosh with a rising blip
                b = new SynthBuffer(0.22, sr, key);
                b.Noise(0, 0.2, 0.5, 900, 4000, 300, 0.04, 0.08);
                b.Tone(0, 0.12, 500, 900, Wave.Sine, 0.35, 0.005, 0.06);
                return b;
            case "AC_EXCHANGE_FAILE": // swap back: two falling boops
                b = new SynthBuffer(0.34, sr, key);
                b.Tone(0, 0.13, 520, 440, Wave.Triangle, 0.6, 0.005, 0.08);
                // Starts 0.01 s after the first boop ends, which leaves a tiny gap so the two are
                // heard apart.
                b.Tone(0.14, 0.18, 400, 300, Wave.Triangle, 0.6, 0.005, 0.09);
                return b;
            case "AC_DROP": // a piece lands: soft wooden tick
                b = new SynthBuffer(0.12, sr, key);
                b.Tone(0, 0.1, 380, 210, Wave.Sine, 0.7, 0.001, 0.025);
                b.Noise(0, 0.03, 0.25, 3000, 1500, 500, 0.001, 0.01);
                return b;
            case "AC_FRUIT_DROP": // plop
                b = new SynthBuffer(0.25, sr, key);
                b.Tone(0, 0.2, 240, 620, Wave.Sine, 0.8, 0.002, 0.07);
                return b;
            case "AC_QUILLOP": // bubble pop
                b = new SynthBuffer(0.18, sr, key);
                b.Tone(0, 0.15, 300, 1400, Wave.Sine, 0.8, 0.001, 0.05);
                return b;
            case "AC_BIRD_VIBRATION": // wobbly flutter
                b = new SynthBuffer(0.4, sr, key);
                b.Tone(0, 0.38, 330, 300, Wave.Triangle, 0.6, 0.01, 0.2, 18, 0.06);
                return b;
            case "AC_COMBO_1": case "AC_COMBO_2": case "AC_COMBO_3": case "AC_COMBO_4":
            case "AC_COMBO_5": case "AC_COMBO_6": case "AC_COMBO_7": case "AC_COMBO_8":
            {
                // pop: each combo step climbs the major pentatonic so cascades sound like a rising tune
                int[] pent = { 0, 2, 4, 7, 9, 12, 14, 16 };
                // Offsets are semitones above note 72: step 1 plays 72 and step 5 plays 72 + 9 =
                // 81. The clamp keeps the index inside the eight-entry table.
                double f = Note.Hz(72 + pent[Math.Clamp(n - 1, 0, 7)]);
                b = new SynthBuffer(0.3, sr, key);
                // A short sweep from an octave below the note to just above it makes the pop; the
                // held note and its octave join 0.02 s later.
                b.Tone(0, 0.06, f * 0.5, f * 1.2, Wave.Sine, 0.5, 0.001, 0.02);
                b.Tone(0.02, 0.26, f, f, Wave.Triangle, 0.6, 0.002, 0.08);
                b.Tone(0.02, 0.2, f * 2, f * 2, Wave.Sine, 0.2, 0.002, 0.05);
                return b;
            }
            case "AC_CREATE_3": // a special piece is born: upward shimmer
                b = new SynthBuffer(0.6, sr, key);
                b.Arpeggio(0, 0.05, 0.3, Note.Hz(72, 76, 79, 84, 88), Wave.Triangle, 0.45, 0.1);
                b.Noise(0.1, 0.45, 0.15, 6000, 9000, 3000, 0.05, 0.2);
                return b;
            case "AC_COLLECT_BIRD": case "AC_COLLECT_ANY_TARGET": // goal collected: a bright ding
                b = new SynthBuffer(0.5, sr, key);
                // The two keys differ only in this first bell, which is three semitones higher for
                // AC_COLLECT_ANY_TARGET.
                b.Bell(0, 0.48, key == "AC_COLLECT_BIRD" ? Note.Hz(88) : Note.Hz(91), 0.6, 2, 1.2, 0.14);
                b.Bell(0.05, 0.4, Note.Hz(95), 0.3, 2, 1, 0.1);
                return b;
            case "AC_COLLECT_FRUIT_1": case "AC_COLLECT_FRUIT_2": // plucky pair
                b = new SynthBuffer(0.45, sr, key);
                // Both variants jump up seven semitones: 76 to 83 for the first, 79 to 86 for the
                // second. Change the pairs together to keep that interval.
                b.Tone(0, 0.2, Note.Hz(n == 1 ? 76 : 79), Note.Hz(n == 1 ? 76 : 79), Wave.Square, 0.35, 0.002, 0.06);
                b.Tone(0.1, 0.3, Note.Hz(n == 1 ? 83 : 86), Note.Hz(n == 1 ? 83 : 86), Wave.Square, 0.35, 0.002, 0.08);
                return b;

            // ---- specials ----
            case "AC_BOMB_LINE": case "AC_EAT_LINE": // laser swoosh across the board
                b = new SynthBuffer(0.55, sr, key);
                b.Tone(0, 0.5, 1800, 180, Wave.Saw, 0.45, 0.003, 0.2);
                b.Noise(0, 0.5, 0.5, 8000, 1200, 400, 0.01, 0.18);
                return b;
            case "AC_BOMB": case "AC_BOMB_SQUARE": // boom: low thump plus rumbling noise
                b = new SynthBuffer(0.9, sr, key);
                // AC_BOMB starts higher than AC_BOMB_SQUARE, but both sink to 38 Hz; the noise
                // below is the same for both.
                b.Tone(0, 0.6, key == "AC_BOMB" ? 150 : 120, 38, Wave.Sine, 0.9, 0.002, 0.2);
                b.Noise(0, 0.85, 1.3, 2500, 200, 0, 0.002, 0.22);
                return b;
            case "AC_BOMB_BIG": case "AC_BOSS_DEAD": // big boom, longer tail
                b = new SynthBuffer(1.4, sr, key);
                b.Tone(0, 1.1, 110, 30, Wave.Sine, 1, 0.002, 0.35);
                b.Noise(0, 1.35, 1, 3000, 150, 0, 0.002, 0.4);
                // Only the boss's death gets this falling line of four notes, laid over the tail
                // of the boom from 0.3 s.
                if (key == "AC_BOSS_DEAD") b.Arpeggio(0.3, 0.12, 0.4, Note.Hz(67, 63, 60, 55), Wave.Square, 0.25, 0.15);
                return b;
            case "AC_BOMB_BIG_LINE": // boom with lasers
                b = new SynthBuffer(1.0, sr, key);
                b.Tone(0, 0.7, 130, 35, Wave.Sine, 0.8, 0.002, 0.25);
                b.Noise(0, 0.9, 0.6, 3000, 200, 0, 0.002, 0.25);
                b.Tone(0, 0.6, 2200, 200, Wave.Saw, 0.35, 0.003, 0.25);
                return b;
            case "AC_BOMB_X": // two crossing lasers
                b = new SynthBuffer(0.6, sr, key);
                b.Tone(0, 0.5, 1900, 220, Wave.Saw, 0.35, 0.003, 0.2);
                // Sweeps upward while the first falls, starting 0.08 s later, so their pitches
                // cross midway.
                b.Tone(0.08, 0.5, 240, 1700, Wave.Saw, 0.3, 0.003, 0.2);
                b.Noise(0, 0.55, 0.4, 7000, 1500, 500, 0.01, 0.2);
                return b;
            case "AC_BOMB_COLOR": // rainbow: fast glittering run over all colours
                b = new SynthBuffer(1.1, sr, key);
                // Ten notes 0.06 s apart: the last starts at 0.54 s and rings on over the noise.
                b.Arpeggio(0, 0.06, 0.35, Note.Hz(72, 76, 79, 83, 86, 88, 91, 95, 98, 100), Wave.Triangle, 0.4, 0.12);
                b.Noise(0, 1.05, 0.2, 9000, 5000, 4000, 0.1, 0.4);
                return b;
            case "AC_BOMB_RAIBOW_SHOT": // rainbow ray: zap up with sparkle
                b = new SynthBuffer(0.5, sr, key);
                b.Tone(0, 0.35, 400, 2400, Wave.Square, 0.35, 0.003, 0.15);
                b.Bell(0.15, 0.33, Note.Hz(96), 0.3, 2, 1, 0.1);
                return b;

            // ---- cells and blockers ----
            case "AC_JELLY_1": case "AC_JELLY_2": // wobbly squelch
                b = new SynthBuffer(0.35, sr, key);
                // The second variant is the same upward glide at a lower pitch, 200 to 420 Hz
                // instead of 260 to 520.
                b.Tone(0, 0.3, n == 1 ? 260 : 200, n == 1 ? 520 : 420, Wave.Sine, 0.7, 0.005, 0.12, 22, 0.12);
                b.Noise(0, 0.08, 0.2, 1500, 600, 200, 0.002, 0.03);
                return b;
            case "AC_CAGE_1": case "AC_CAGE_2": // metal clank; the second breaks apart
                // The longer buffer makes room for the extra layers of variant 2, whose late bell
                // runs from 0.15 to 0.75 s.
                b = new SynthBuffer(n == 1 ? 0.5 : 0.8, sr, key);
                b.Bell(0, 0.45, 620, 0.6, 3.73, 3, 0.12);
                b.Bell(0.01, 0.45, 930, 0.35, 2.41, 2, 0.1);
                if (n == 2)
                {
                    b.Bell(0.15, 0.6, 780, 0.4, 3.1, 3, 0.12);
                    b.Noise(0.12, 0.5, 0.35, 8000, 3000, 1500, 0.002, 0.12);
                }
                return b;
            case "AC_STONE_1": case "AC_STONE_2": case "AC_STONE_3": // stone cracks; heavier layers sound lower
                b = new SynthBuffer(0.55, sr, key);
                // The starting frequency drops by 800 per layer number: 3200, 2400 and 1600 for n
                // = 1 to 3. All stay above the 400 it falls to, so the sweep keeps its direction.
                b.Noise(0, 0.5, 1, 4000 - 800 * n, 400, 150, 0.001, 0.09);
                // Follows the same idea: 170, 140 and 110 Hz for the three variants, each falling
                // to 70.
                b.Tone(0, 0.2, 200 - 30 * n, 70, Wave.Sine, 0.6, 0.001, 0.05);
                b.Noise(0.06, 0.3, 0.4, 6000, 2000, 800, 0.001, 0.05);
                return b;
            case "AC_NUT_1": case "AC_NUT_2": // wooden knock
                b = new SynthBuffer(0.3, sr, key);
                b.Tone(0, 0.25, n == 1 ? 700 : 520, n == 1 ? 640 : 470, Wave.Triangle, 0.7, 0.001, 0.04);
                b.Tone(0, 0.2, n == 1 ? 1850 : 1400, n == 1 ? 1800 : 1350, Wave.Sine, 0.25, 0.001, 0.02);
                // The splintering noise belongs to variant 2 alone, on top of its lower knock.
                if (n == 2) b.Noise(0.03, 0.2, 0.4, 5000, 1000, 600, 0.001, 0.05);
                return b;
            case "AC_CREATE_CREAM": // chocolate or cream grows: a thick squelch upward
                b = new SynthBuffer(0.4, sr, key);
                b.Tone(0, 0.35, 140, 300, Wave.Saw, 0.4, 0.02, 0.15, 9, 0.1);
                b.Noise(0, 0.35, 0.3, 800, 1500, 100, 0.02, 0.12);
                return b;
            case "AC_EAT_CREAM": // cream or chocolate eaten: squish down
                b = new SynthBuffer(0.35, sr, key);
                b.Noise(0, 0.3, 0.7, 2500, 400, 150, 0.003, 0.08);
                b.Tone(0, 0.25, 420, 160, Wave.Triangle, 0.5, 0.003, 0.07);
                return b;
            case "AC_EAT_HEX": // crunch
                b = new SynthBuffer(0.3, sr, key);
                // Four bursts start every 0.05 s but last 0.08 s, so they overlap into one crunch
                // instead of separate clicks.
                for (int i = 0; i < 4; i++) b.Noise(i * 0.05, 0.08, 0.7, 5000, 1500, 600, 0.001, 0.02);
                return b;
            case "AC_HIT_FLOWER": // soft petal bell
                b = new SynthBuffer(0.6, sr, key);
                b.Bell(0, 0.58, Note.Hz(84), 0.6, 2, 0.8, 0.2);
                b.Bell(0.06, 0.5, Note.Hz(88), 0.35, 2, 0.8, 0.15);
                return b;
            case "AC_TIME_BOMB": // tick-tock warning
                b = new SynthBuffer(0.5, sr, key);
                b.Tone(0, 0.06, 1800, 1800, Wave.Square, 0.4, 0.001, 0.015);
                // The lower tock comes a quarter second after the tick, with silence between them.
                b.Tone(0.25, 0.06, 1350, 1350, Wave.Square, 0.4, 0.001, 0.015);
                return b;
            case "AC_TRACK_MOVE": // conveyor: ratchet clicks over a hum
                b = new SynthBuffer(0.5, sr, key);
                b.Tone(0, 0.48, 90, 110, Wave.Saw, 0.25, 0.03, 0);
                // Clicks of 0.03 s every 0.09 s leave clear gaps, the last ending at 0.39 s while
                // the hum goes on to 0.48 s.
                for (int i = 0; i < 5; i++) b.Noise(i * 0.09, 0.03, 0.5, 6000, 3000, 1000, 0.001, 0.008);
                return b;

            // ---- stars, rewards and ui ----
            case "AC_GAME_STAR_1": case "AC_GAME_STAR_2": case "AC_GAME_STAR_3":
            case "AC_ACCOUNT_STAR_1": case "AC_ACCOUNT_STAR_2": case "AC_ACCOUNT_STAR_3":
            {
                // star: chime climbing with the star number, sparkle on top
                int root = (key.StartsWith("AC_GAME") ? 79 : 76) + (n - 1) * 4;
                b = new SynthBuffer(0.9, sr, key);
                // Stars climb four semitones each: 79, 83, 87 in the game and 76, 80, 84 for the
                // account. The three bells then stack root, fifth and octave, entering 0.07 s
                // apart.
                b.Bell(0, 0.85, Note.Hz(root), 0.6, 2, 1.5, 0.3);
                b.Bell(0.07, 0.75, Note.Hz(root + 7), 0.4, 2, 1.2, 0.25);
                b.Bell(0.14, 0.7, Note.Hz(root + 12), 0.3, 2, 1, 0.2);
                b.Noise(0.05, 0.6, 0.12, 10000, 7000, 5000, 0.05, 0.25);
                return b;
            }
            case "AC_GET_DIAMOND": // coin/diamond: classic two-step ping
                b = new SynthBuffer(0.5, sr, key);
                b.Tone(0, 0.08, Note.Hz(83), Note.Hz(83), Wave.Square, 0.35, 0.001, 0.05);
                // Enters 0.01 s before the first ping ends, so the step up has no gap.
                b.Tone(0.07, 0.4, Note.Hz(88), Note.Hz(88), Wave.Square, 0.35, 0.001, 0.12);
                return b;
            case "AC_GET_REWARD": case "AC_UNLOCK": case "AC_MISSION_BOARD":
            {
                b = new SynthBuffer(0.9, sr, key);
                if (key == "AC_UNLOCK") b.Noise(0, 0.05, 0.5, 7000, 3000, 1500, 0.001, 0.015);
                if (key == "AC_MISSION_BOARD") b.Noise(0, 0.25, 0.3, 2000, 6000, 800, 0.05, 0.08);
                // AC_UNLOCK and AC_MISSION_BOARD open with noise, so their tune waits 0.08 s. The
                // unlock click is over by then, while the board's sweep continues beneath the
                // first notes.
                double s = key == "AC_GET_REWARD" ? 0 : 0.08;
                b.Arpeggio(s, 0.08, 0.5, Note.Hz(72, 76, 79, 84), Wave.Triangle, 0.5, 0.18);
                // Four notes 0.08 s apart put the last at s + 0.24, so the bell lands one step
                // later, as a fifth note. Change the spacing and this offset together.
                b.Bell(s + 0.32, 0.5, Note.Hz(96), 0.3, 2, 1, 0.15);
                return b;
            }
            case "AC_BUTTON": // click blip
                b = new SynthBuffer(0.1, sr, key);
                b.Tone(0, 0.08, 900, 1200, Wave.Sine, 0.7, 0.001, 0.02);
                b.Noise(0, 0.01, 0.2, 6000, 6000, 2000, 0.0005, 0.003);
                return b;
            case "AC_UI_CLOSE": // blip falling away
                b = new SynthBuffer(0.14, sr, key);
                b.Tone(0, 0.12, 1100, 600, Wave.Sine, 0.7, 0.001, 0.035);
                return b;
            case "AC_CHOOSE_PET": // happy chirp
                b = new SynthBuffer(0.3, sr, key);
                b.Tone(0, 0.09, 1800, 2600, Wave.Sine, 0.5, 0.003, 0.04);
                // Starts 0.02 s after the first chirp ends and sits higher, which keeps them two
                // separate chirps.
                b.Tone(0.11, 0.12, 2000, 3000, Wave.Sine, 0.5, 0.003, 0.05);
                return b;
            case "AC_BOOSTER": // magic rising shimmer
                b = new SynthBuffer(0.8, sr, key);
                b.Tone(0, 0.7, 300, 1200, Wave.Triangle, 0.4, 0.05, 0.35, 7, 0.02);
                b.Noise(0, 0.75, 0.2, 4000, 11000, 3000, 0.1, 0.3);
                // Joins as the shimmer nears its top and ends at 0.8 s, the full length of the
                // buffer.
                b.Bell(0.5, 0.3, Note.Hz(96), 0.3, 2, 1, 0.1);
                return b;
            case "AC_5_MORE_STEP": // five rising notes, one per move
                b = new SynthBuffer(0.85, sr, key);
                // The number in this key isn't at its end, so n is 1 here; the five notes are
                // written out by hand.
                b.Arpeggio(0, 0.09, 0.35, Note.Hz(67, 69, 71, 74, 79), Wave.Square, 0.3, 0.1);
                return b;
            case "AC_LAST_MOVE_5": // warning beeps
                b = new SynthBuffer(0.7, sr, key);
                // Three beeps, at 0, 0.2 and 0.4 s. The 5 at the end of the key has no effect on
                // the count.
                for (int i = 0; i < 3; i++) b.Tone(i * 0.2, 0.12, 880, 880, Wave.Square, 0.35, 0.003, 0.06);
                return b;
            case "AC_MISIOPERATION": // error buzz
                b = new SynthBuffer(0.35, sr, key);
                b.Tone(0, 0.3, 150, 140, Wave.Square, 0.45, 0.005, 0.15, 30, 0.05);
                return b;

            // ---- verdicts and fanfares ----
            case "AC_GOOD": case "AC_EXCELLENT": case "AC_SHOW_TIME":
            {
                // praise stinger: a bright chord stack, longer for bigger praise
                int[] notes = key switch
                {
                    "AC_GOOD" => new[] { 72, 79 },
                    "AC_EXCELLENT" => new[] { 72, 76, 79, 84 },
                    _ => new[] { 67, 72, 76, 79, 84, 88 },
                };
                b = new SynthBuffer(1.2, sr, key);
                // Eight bursts 0.035 s apart form a short roll, the last running from 0.245 to
                // 0.285 s. The notes below start at 0.28 s for this key, so they follow straight
                // on.
                if (key == "AC_SHOW_TIME")
                    for (int i = 0; i < 8; i++) b.Noise(i * 0.035, 0.04, 0.35, 4000, 2000, 400, 0.001, 0.015);
                b.Arpeggio(key == "AC_SHOW_TIME" ? 0.28 : 0, 0.07, 0.7, Note.Hz(notes), Wave.Square, 0.3, 0.25);
                return b;
            }
            case "AC_LEVEL_UP": case "AC_LAST_HILARITY": case "AC_BEAR_WIN":
            case "AC_CHALLENGE_GAME": case "AC_CHALLENGE_UI": case "AC_COMIC_CHEER":
            {
                // win fanfare: ta-ta-taaa over a major chord
                b = new SynthBuffer(1.45, sr, key);
                // Moves the whole fanfare up or down, as every later note is counted from root.
                // AC_LAST_HILARITY, AC_CHALLENGE_GAME and AC_COMIC_CHEER share 67.
                int root = key switch { "AC_LEVEL_UP" => 72, "AC_BEAR_WIN" => 74, "AC_CHALLENGE_UI" => 69, _ => 67 };
                b.Tone(0, 0.12, Note.Hz(root), Note.Hz(root), Wave.Square, 0.3, 0.003, 0.08);
                b.Tone(0.14, 0.12, Note.Hz(root + 4), Note.Hz(root + 4), Wave.Square, 0.3, 0.003, 0.08);
                b.Tone(0.28, 0.12, Note.Hz(root + 7), Note.Hz(root + 7), Wave.Square, 0.3, 0.003, 0.08);
                // Falls on the next 0.14 s beat after the three short notes and holds the major
                // triad they spelled out, with the octave added.
                b.Chord(0.42, 1.0, Note.Hz(root, root + 4, root + 7, root + 12), Wave.Triangle, 0.6, 0.01, 0.45);
                // These two keys get a wash of noise that begins before the chord and lasts almost
                // as long.
                if (key == "AC_COMIC_CHEER" || key == "AC_LAST_HILARITY")
                    b.Noise(0.3, 1.1, 0.25, 3000, 2000, 600, 0.2, 0.5);
                return b;
            }
            case "AC_GAME_FAILED": case "AC_BEAR_FAILE": case "AC_CAT_FAILE": case "AC_BOSS_FAILE":
            {
                // lose: slow falling minor line, a sad trombone for the characters
                b = new SynthBuffer(1.45, sr, key);
                // Sets the pitch of the whole line: 67 for the failed game, 55 for the boss, and
                // 62 for the bear and the cat.
                int root = key == "AC_GAME_FAILED" ? 67 : key == "AC_BOSS_FAILE" ? 55 : 62;
                int[] steps = { 0, -1, -2 };
                // Steps down a semitone every 0.3 s with no gap; from root 62 that plays 62, 61,
                // 60.
                for (int i = 0; i < 3; i++)
                    b.Tone(i * 0.3, 0.3, Note.Hz(root + steps[i]), Note.Hz(root + steps[i]), Wave.Saw, 0.35, 0.02, 0);
                // Takes over at 0.9 s, where the third note ends, and slides on down: from root 62
                // it goes from 59 to 57.
                b.Tone(0.9, 0.5, Note.Hz(root - 3), Note.Hz(root - 5), Wave.Saw, 0.35, 0.02, 0.3, 6, 0.02);
                return b;
            }
            case "AC_COMIC_DOUBT": case "AC_CAT_LOOK_GAME_AREA": // a questioning "hmm?"
                b = new SynthBuffer(0.7, sr, key);
                b.Tone(0, 0.25, 300, 260, Wave.Triangle, 0.5, 0.02, 0);
                // The second sound sets the two keys apart: AC_COMIC_DOUBT sinks to 200 Hz, while
                // the cat's look rises to 420 Hz like a question.
                b.Tone(0.3, 0.35, 260, key == "AC_COMIC_DOUBT" ? 200 : 420, Wave.Triangle, 0.5, 0.02, 0.2);
                return b;
            case "AC_COMIC_FOREST": // birdsong
                b = new SynthBuffer(1.2, sr, key);
                for (int i = 0; i < 5; i++)
                {
                    // Drawn from the buffer's own generator rather than a shared one, so other
                    // clips can't disturb the sequence. A draw of 0.5 gives 2500 Hz: the chirp
                    // rises to 3250, and its answer falls from 3000 to 2250.
                    double f = 2200 + 600 * b.Rng.Unit();
                    b.Tone(i * 0.2, 0.1, f, f * 1.3, Wave.Sine, 0.4, 0.005, 0.04);
                    b.Tone(i * 0.2 + 0.11, 0.07, f * 1.2, f * 0.9, Wave.Sine, 0.3, 0.005, 0.03);
                }
                b.Noise(0, 1.15, 0.08, 1500, 1500, 300, 0.3, 0);
                return b;
            case "AC_COMIC_MONSTER": case "AC_BOSS_SING": case "AC_BOSS_PLAY_IN": // low growl
                b = new SynthBuffer(1.0, sr, key);
                b.Tone(0, 0.95, 85, 70, Wave.Saw, 0.5, 0.05, 0.5, 11, 0.08);
                b.Noise(0, 0.9, 0.3, 600, 300, 60, 0.05, 0.4);
                // Only AC_BOSS_SING has a melody over the growl; the other two keys share the
                // plain version.
                if (key == "AC_BOSS_SING") b.Arpeggio(0.1, 0.22, 0.3, Note.Hz(48, 51, 55, 53), Wave.Square, 0.3, 0.15);
                return b;
            case "AC_COMIC_THUNDER": // rumble with a crack
                b = new SynthBuffer(1.45, sr, key);
                b.Noise(0, 0.15, 0.9, 9000, 3000, 500, 0.001, 0.05);
                // The rumble begins inside the crack, not after it, so the two are heard as one
                // strike.
                b.Noise(0.05, 1.35, 1, 800, 120, 0, 0.02, 0.5);
                return b;
            case "AC_BOSS_HIT": case "AC_BOSS_HIT_1": // punchy thud
                b = new SynthBuffer(0.35, sr, key);
                b.Tone(0, 0.25, n == 1 ? 220 : 180, 60, Wave.Sine, 0.9, 0.001, 0.07);
                b.Noise(0, 0.15, 0.6, 5000, 800, 200, 0.001, 0.04);
                return b;
            case "AC_BOSS_MEGRIM": // dizzy warble
                b = new SynthBuffer(0.9, sr, key);
                b.Tone(0, 0.85, 600, 400, Wave.Sine, 0.5, 0.02, 0.4, 6, 0.15);
                // Runs at 1.5 times the first voice at both ends, a fifth above it all the way
                // down; keep that ratio when changing either.
                b.Tone(0, 0.85, 900, 600, Wave.Sine, 0.3, 0.02, 0.4, 7, 0.15);
                return b;
            case "AC_BOSS_USE_SKILL": // wind-up whoosh
                b = new SynthBuffer(0.7, sr, key);
                b.Noise(0, 0.65, 0.7, 400, 6000, 200, 0.3, 0);
                // Comes in at 0.3 s and ends with the noise at 0.65 s, so both reach the end of
                // the wind-up together.
                b.Tone(0.3, 0.35, 200, 900, Wave.Saw, 0.3, 0.02, 0.15);
                return b;
            case "AC_BEAR_PLAY_IN": case "AC_CAT_PLAY_IN": // character enters: whoosh and boing
                b = new SynthBuffer(0.6, sr, key);
                b.Noise(0, 0.3, 0.5, 800, 5000, 300, 0.1, 0);
                // Starts 0.05 s before the whoosh ends, so the boing grows out of it.
                b.Tone(0.25, 0.32, 200, 500, Wave.Sine, 0.6, 0.002, 0.15, 14, 0.1);
                return b;
            case "AC_CAT_IDLE": // meow-ish formant glide
                b = new SynthBuffer(0.6, sr, key);
                b.Tone(0, 0.55, 550, 420, Wave.Saw, 0.35, 0.06, 0.3, 5, 0.03);
                b.Tone(0, 0.55, 1100, 760, Wave.Sine, 0.2, 0.06, 0.25);
                return b;
            case "AC_CAT_EAT_FISH_1": case "AC_CAT_EAT_FISH_2": // munch munch
                b = new SynthBuffer(0.5, sr, key);
                // Two bites for the first variant and three for the second, 0.14 s apart; even the
                // third ends by 0.38 s, well inside the buffer.
                for (int i = 0; i < (n == 1 ? 2 : 3); i++)
                {
                    b.Noise(i * 0.14, 0.1, 0.7, 3000, 800, 300, 0.002, 0.03);
                    b.Tone(i * 0.14, 0.08, 300, 180, Wave.Sine, 0.4, 0.002, 0.03);
                }
                return b;
            default:
                bool first;
                // Add returns true only for a key not seen before. The lock is needed because
                // HashSet doesn't support concurrent writes; logging stays outside it to keep the
                // hold short.
                lock (Warned) first = Warned.Add(key);
                if (first) Log.Info("SoundSynth: no recipe for " + key + ", using a blip");
                // An unknown key still gets a real buffer, so a missing recipe costs the right
                // sound but doesn't stop the caller.
                b = new SynthBuffer(0.15, sr, key);
                b.Tone(0, 0.12, 660, 880, Wave.Sine, 0.6, 0.003, 0.05);
                return b;
        }
    }
}
