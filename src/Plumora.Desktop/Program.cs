/*
 * Parses the options, then runs the host and returns its result as the exit code; bad options exit
 * with 2, a help request with 0.
 */
using Plumora.Desktop.Host;

namespace Plumora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            StdErr.WriteLine("plumora: " + ex.Message);
            StdErr.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            StdErr.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Disposed after Run returns or throws.
        using var host = new RaylibHost(options);
        return host.Run();
    }
}
