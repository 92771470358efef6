/*
 * Turns the command-line arguments into one options object, which the window host reads at
 * start-up. Parse walks the arguments once, fills the privately set properties and sends each
 * number through Int. An unknown option, a missing value or a bad number ends in an
 * ArgumentException, so the caller gets no partly filled object. Texts such as the scene, the
 * popup and the paths are passed on as given, and an option given twice keeps its last value.
 */
using System.Globalization;

namespace Plumora.Desktop.Host;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: plumora [--data-dir DIR] [--seed S] [--size WxH] [--level N] [--scene NAME] [--editor [N]]\n" +
        "               [--screenshot FILE --frames N] [--live-url http://HOST:PORT] [--advert N]\n" +
        "               [--show lives|rate|booster-tutorial|win-show] [--editor-demo place|measure] [--verbose]\n" +
        "               [--popup comments:LEVEL[:scrolled] | signin:TEXT | userinfo | medals | shop[:gold]]";

    public string? DataDir { get; private set; }
    /// <summary>
    /// Null when not given; the host then derives a seed from the clock, so only a given seed is
    /// the same from run to run.
    /// </summary>
    public int? Seed { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public int? Level { get; private set; }
    public string? Scene { get; private set; }

    /// <summary>Open the level editor on level N (0: a new level).</summary>
    public int? Editor { get; private set; }
    public string? EditorDemo { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Counts only together with Screenshot: the host steps 1/60 s a frame in a capture run, so 120
    /// frames are two seconds of game time.
    /// </summary>
    public int Frames { get; private set; } = 120;
    public bool Verbose { get; private set; }
    public string? LiveUrl { get; private set; }
    public int? Advert { get; private set; }
    public string? Show { get; private set; }
    public string? Popup { get; private set; }
    public bool ShowHelp { get; private set; }

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop does not read it as an option afterwards; call
            // it once per value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--seed": o.Seed = Int(a, Next()); break;
                case "--level": o.Level = Int(a, Next(), 1); break;
                case "--scene": o.Scene = Next(); break;
                case "--editor":
                    // The number is optional, so the next argument is looked at before it is
                    // taken: "--editor 7" gives 7, while "--editor --verbose" or a final
                    // "--editor" gives 0. A typed 0 is refused, as the minimum is 1.
                    o.Editor = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Int(a, Next(), 1) : 0;
                    break;
                case "--editor-demo": o.EditorDemo = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--frames": o.Frames = Int(a, Next(), 1); break;
                case "--verbose": o.Verbose = true; break;
                case "--live-url": o.LiveUrl = Next(); break;
                case "--advert": o.Advert = Int(a, Next(), 0); break;
                case "--show":
                    o.Show = Next();
                    if (!Plumora.Game.Showcase.Names.Contains(o.Show)) throw new ArgumentException($"--show wants one of {string.Join(", ", Plumora.Game.Showcase.Names)}");
                    break;
                case "--popup": o.Popup = Next(); break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException("--size wants WxH, e.g. 540x960");
                    // The minimums match the smallest window the host allows, 180 by 320.
                    o.Width = Int(a, parts[0], 180);
                    o.Height = Int(a, parts[1], 320);
                    break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    private static int Int(string option, string text, int min = int.MinValue)
    {
        // Text that is no whole number, one too large for an int and one below min all fail here
        // alike. The invariant culture keeps the result independent of the machine's language
        // settings.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ArgumentException($"{option}: \"{text}\" is not a valid number");
        return v;
    }
}

/// <summary>The one place the desktop program writes to the terminal before the log exists.</summary>
internal static class StdErr
{
#pragma warning disable RS0030
    public static void WriteLine(string s) => System.Console.Error.WriteLine(s);
#pragma warning restore RS0030
}
