/*
 * Logs enough lines to push the first error out of the kept ones: Errors then holds only "second",
 * while ErrorCount, which doesn't depend on them, is still 2.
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
        for (var i = 0; i < 12_000; i++)
            log.Info("filler");
        log.Error("second");
        Assert.Equal(2, log.ErrorCount);
        Assert.Equal(["second"], log.Errors);
    }
}
