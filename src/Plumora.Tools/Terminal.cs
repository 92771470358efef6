namespace Plumora.Tools;

/// <summary>
/// The tool's own standard streams. The game writes through its log; a command-line tool has to
/// print its results, read its worker tasks and know whether it talks to a terminal, so this is
/// the one place that touches the console.
/// </summary>
internal static class Terminal
{
#pragma warning disable RS0030 // the tool's own standard streams
    public static TextWriter Out => System.Console.Out;

    public static TextWriter Error => System.Console.Error;

    public static TextReader In => System.Console.In;

    /// <summary>Progress bars go to stderr only when a person is watching it.</summary>
    public static bool ErrorIsTerminal => !System.Console.IsErrorRedirected;
#pragma warning restore RS0030
}
