/*
 * Starts the desktop's opener for an address and reports whether that program started, not whether
 * a page appeared, since it does not wait for an exit code.
 */
using System.ComponentModel;
using System.Diagnostics;
using Plumora.Engine;

namespace Plumora.Desktop.Host;

/// <summary>Opens addresses with the desktop's xdg-open; the address is one argument, never a shell line.</summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    public const string Program = "xdg-open";

    public bool Open(string url)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            Log.Info("Opened " + url + " with " + Program);
            return true;
        }
        catch (Win32Exception ex)
        {
            // Process.Start throws this when the program is missing or cannot be run.
            Log.Error("Could not start " + Program + " for " + url + ": " + ex.Message);
            return false;
        }
    }
}
