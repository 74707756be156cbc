using System.Diagnostics;
using Quellbrook.Engine;

namespace Quellbrook.Desktop;

/// <summary>Opens web pages with the desktop's own opener; the address goes as one argument, never through a shell.</summary>
internal sealed class SystemBrowser(Logger log) : IBrowser
{
    public void Open(Uri address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"could not open {address}: {e.Message}");
        }
    }
}
