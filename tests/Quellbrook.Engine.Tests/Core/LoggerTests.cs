/*
 * Checks the engine's Logger both by the lines it keeps in memory and by the files it writes. The
 * first test sets the running error count against the trimmed list of kept errors. The second
 * fills, reopens and reads real log files in a temporary folder, which is deleted even when an
 * assertion fails.
 */
using Quellbrook.Engine;

namespace Quellbrook.Engine.Tests.Core;

public class LoggerTests
{
    [Fact]
    public void The_error_count_holds_every_error_line_even_after_the_kept_lines_are_trimmed()
    {
        var log = new Logger();
        log.Error("first");
        log.Warn("a warning is no error");
        // Enough lines to push "first" out of the kept ones, so Errors ends with "second" alone
        // while ErrorCount, which trimming does not lower, stays at 2.
        for (var i = 0; i < 12_000; i++)
            log.Info("filler");
        log.Error("second");
        Assert.Equal(2, log.ErrorCount);
        Assert.Equal(["second"], log.Errors);
    }

    [Fact]
    public void The_log_file_rotates_past_its_size_and_keeps_a_few_earlier_files()
    {
        var dir = Directory.CreateTempSubdirectory("qb-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "logs", "game.log");
            var log = new Logger();
            log.OpenFile(path);
            var line = new string('x', 1000);
            // Enough for the current file and every kept one to fill, and more.
            var lines = (int)(Logger.MaxFileBytes * (Logger.KeptFiles + 2) / 1000);
            for (var i = 0; i < lines; i++)
                log.Info(i == lines - 1 ? "the last line" : line);
            log.Close();
            var files = Directory.GetFiles(Path.Combine(dir, "logs")).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(new[] { "game.log" }.Concat(Enumerable.Range(1, Logger.KeptFiles).Select(n => $"game.log.{n}")).ToArray(), files);
            // The 2,000 bytes of slack let a file pass its cap by a line of about 1,000
            // characters; the lower bound of 1 rejects an empty file.
            foreach (var f in Directory.GetFiles(Path.Combine(dir, "logs")))
                Assert.InRange(new FileInfo(f).Length, 1, Logger.MaxFileBytes + 2000);
            Assert.Contains("the last line", File.ReadAllText(path));

            // A run that opens a full file starts a fresh one; a copy that only appends leaves the files as they are.
            File.AppendAllText(path, new string('y', (int)Logger.MaxFileBytes));
            // The file is already past MaxFileBytes here, so only rotate: false keeps this line in
            // game.log; the next plain OpenFile moves it to game.log.1.
            var appender = new Logger();
            appender.OpenFile(path, rotate: false);
            appender.Info("one line of a second copy");
            appender.Close();
            Assert.Contains("one line of a second copy", File.ReadAllText(path));
            var next = new Logger();
            next.OpenFile(path);
            next.Info("a new run");
            next.Close();
            Assert.Contains("a new run", File.ReadAllText(path));
            Assert.DoesNotContain("one line of a second copy", File.ReadAllText(path));
            Assert.Contains("one line of a second copy", File.ReadAllText(path + ".1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
