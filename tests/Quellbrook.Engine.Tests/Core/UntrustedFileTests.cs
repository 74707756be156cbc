using System.Diagnostics;
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

/// <summary>Files a player may name on purpose or by mistake: only a regular file's first cap + 1 bytes are ever read.</summary>
public sealed class UntrustedFileTests : IDisposable
{
    private const int Cap = 64 * 1024;
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-untrusted-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private string Make(string kind) => Quellbrook.Tests.HostileFiles.Make(kind, In(kind), Cap);

    /// <summary>The read on a thread of its own: one that blocked would fail the test instead of hanging the run.</summary>
    private UntrustedFile.Result ReadGuarded(string path, int cap = Cap)
    {
        var read = Task.Run(() => UntrustedFile.Read(path, cap));
        if (read.Wait(TimeSpan.FromSeconds(20)))
            return read.Result;
        // Let a reader stuck in a pipe's open go, so the run can end.
        if (File.Exists(path))
            using (new FileStream(path, FileMode.Open, FileAccess.Write))
            {
            }
        throw new Xunit.Sdk.XunitException($"reading {path} never returned");
    }

    [Theory]
    [InlineData("zero", UntrustedFile.Outcome.NotAFile)]
    [InlineData("link-to-zero", UntrustedFile.Outcome.NotAFile)]
    [InlineData("fifo", UntrustedFile.Outcome.NotAFile)]
    [InlineData("folder", UntrustedFile.Outcome.NotAFile)]
    [InlineData("sparse-1g", UntrustedFile.Outcome.TooLarge)]
    [InlineData("one-over", UntrustedFile.Outcome.TooLarge)]
    [InlineData("missing", UntrustedFile.Outcome.Missing)]
    public void What_is_no_level_sized_regular_file_is_refused_with_nothing_kept(string kind, UntrustedFile.Outcome outcome)
    {
        var result = ReadGuarded(Make(kind));
        Assert.Equal(outcome, result.Outcome);
        Assert.Empty(result.Bytes);
    }

    [Fact]
    public void A_regular_file_up_to_the_cap_reads_whole_through_a_link_too()
    {
        var bytes = new byte[Cap];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(In("level.json"), bytes);
        File.CreateSymbolicLink(In("link.json"), In("level.json"));
        foreach (var path in new[] { In("level.json"), In("link.json") })
        {
            var result = ReadGuarded(path);
            Assert.Equal(UntrustedFile.Outcome.Read, result.Outcome);
            Assert.Equal(bytes, result.Bytes);
        }
    }

    [Fact]
    public void The_cap_counts_the_bytes_read_not_the_size_a_file_claims()
    {
        // A kernel file says it is empty and still holds more than a kilobyte.
        const string claimsEmpty = "/proc/self/status";
        Assert.Equal(0, new FileInfo(claimsEmpty).Length);
        Assert.Equal(UntrustedFile.Outcome.TooLarge, ReadGuarded(claimsEmpty, cap: 100).Outcome);
        var whole = ReadGuarded(claimsEmpty);
        Assert.Equal(UntrustedFile.Outcome.Read, whole.Outcome);
        Assert.True(whole.Bytes.Length > 100);
    }
}
