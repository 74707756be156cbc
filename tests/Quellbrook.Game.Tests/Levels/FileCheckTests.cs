/*
 * Runs the level checker's entry point in process on two temporary files, a sound stage and one
 * whose version is 3, and compares the exit code and the text it sends to the output and error
 * writers.
 */
using Quellbrook.LevelCheck;

namespace Quellbrook.Game.Tests.Levels;

public class FileCheckTests
{
    [Fact]
    public void The_level_checker_plays_a_level_file_six_times_and_refuses_a_broken_one_with_exit_2()
    {
        var dir = Directory.CreateTempSubdirectory("qb-check-").FullName;
        try
        {
            var good = Path.Combine(dir, "good.json");
            File.WriteAllText(good, LevelSamples.Stage());
            var output = new StringWriter();
            Assert.Equal(0, FileCheck.Run(good, 300, output, TextWriter.Null));
            Assert.Contains("First try: cleared by the autoplayer in 6 of 6 runs", output.ToString());

            var broken = Path.Combine(dir, "broken.json");
            // The stage is otherwise the sound one, so its version alone leads to exit code 2.
            File.WriteAllText(broken, LevelSamples.Stage(l => l["version"] = 3));
            var error = new StringWriter();
            Assert.Equal(2, FileCheck.Run(broken, 300, TextWriter.Null, error));
            Assert.Equal([$"{broken}: This level is of version 3; this game reads version 1 levels."], error.ToString().TrimEnd().Split('\n'));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
