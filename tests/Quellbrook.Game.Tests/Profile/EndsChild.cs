using System.Diagnostics;

namespace Quellbrook.Game.Tests.Profile;

/// <summary>Ends a test's child process (and what it started) when the test leaves, failed or not, if it still runs.</summary>
internal sealed class EndsChild(Process child) : IDisposable
{
    public void Dispose()
    {
        try
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
}
