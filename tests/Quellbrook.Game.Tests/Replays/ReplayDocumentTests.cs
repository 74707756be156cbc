/*
 * Pins down the replay file format: what is written must read back equal, and what is not a proper
 * replay must be refused with a ReplayFormatException. Sample supplies one filled-in document. The
 * round trip uses it both packed and as plain JSON, while the bad files are made by changing one
 * piece of its JSON text. The size limits are tested separately, on the packed file and on the
 * text it unpacks to.
 */
using System.IO.Compression;
using System.Text;
using Quellbrook.Contracts.Replays;

namespace Quellbrook.Game.Tests.Replays;

public class ReplayDocumentTests
{
    /// <summary>
    /// The values are awkward on purpose of the round trip: a negative seed, an accented name, and
    /// fractions such as 541 / 3 that have no exact decimal form. The input frames run 10, 10, 11,
    /// 20, 30, 31; two inputs may share a frame, but none may go back.
    /// </summary>
    private static ReplayDocument Sample() => new()
    {
        GameVersion = "0.1.0",
        Seed = -12345,
        Mode = ReplayDocument.ModeUnlimited,
        Place = new ReplayPlace { Month = "2027-01" },
        Difficulty = 2,
        Equipment = [3, 0, 7],
        Ball = 12,
        Assist = 85,
        PlayerName = "Rémi",
        UserId = "42",
        PlayedAt = new DateTimeOffset(2027, 1, 3, 17, 0, 0, TimeSpan.Zero),
        Clock = new ReplayClock { Frame = 4711, Time = 78.51666666666667, Unscaled = 80.1 },
        ScreenWidth = 541,
        ScreenHeight = 962,
        Outcome = new ReplayOutcome { Result = ReplayOutcome.Lost, Score = 40_000, Kills = 17, Stars = 0, Steps = 3600 },
        Inputs = [ReplayInput.Down(10, 540.0 * 541 / 540 / 3, 1200.123456789), ReplayInput.Up(10, 180.3, 1200.1), ReplayInput.Move(11, 0.1, 0.2),
            ReplayInput.KeyPress(20, "Escape"), ReplayInput.Focus(30, false), ReplayInput.Screen(31, 600, 1066)],
    };

    [Fact]
    public void A_replay_reads_back_as_written_packed_and_plain()
    {
        var doc = Sample();
        var packed = doc.Format();
        // 0x1F is the first byte of the gzip header. Plain JSON cannot begin with it, and Parse
        // takes both forms without being told which it gets.
        Assert.Equal(0x1F, packed[0]);
        foreach (var bytes in new[] { packed, doc.FormatJson() })
        {
            var back = ReplayDocument.Parse(bytes);
            Assert.Equal(doc.Outcome, back.Outcome);
            Assert.Equal(doc.Inputs, back.Inputs);
            Assert.Equal(doc.Clock, back.Clock);
            Assert.Equal(doc.Place, back.Place);
            Assert.Equal(doc.Equipment, back.Equipment);
            Assert.Equal((doc.Seed, doc.Mode, doc.Difficulty, doc.Ball, doc.Assist, doc.PlayerName, doc.PlayedAt, doc.ScreenWidth),
                (back.Seed, back.Mode, back.Difficulty, back.Ball, back.Assist, back.PlayerName, back.PlayedAt, back.ScreenWidth));
        }
    }

    /// <summary>
    /// Each row is a file text and a fragment its refusal must contain. For example, moving the
    /// focus input from frame 30 to 3 puts it behind the key press at frame 20, which gives "before
    /// the one ahead".
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "", "empty" },
        { "hello", "not JSON" },
        { "[1,2]", "not a replay" },
        { "{\"name\":\"a level\",\"battles\":[]}", "not a replay" },
        { Replace("\"version\":1", "\"version\":9"), "version 9" },
        { Replace("\"mode\":\"unlimited\"", "\"mode\":\"tennis\""), "unknown mode" },
        { Replace("[31,\"s\",600,1066]", "[31,\"z\",600,1066]"), "unknown input type" },
        { Replace("[30,\"f\",0]", "[3,\"f\",0]"), "before the one ahead" },
        { Replace("\"custom\":\"\"", "\"custom\":\"../../etc\""), "no file name" },
        { Replace("\"result\":\"lost\"", "\"result\":\"great\""), "unknown result" },
        { Replace(",\"seed\":-12345", ""), "seed" },
    };

    private static string Replace(string what, string with)
    {
        var text = Encoding.UTF8.GetString(Sample().FormatJson());
        // string.Replace returns the text unchanged when nothing matches, which would leave a good
        // file among the bad ones; the check catches a change in how the JSON is written.
        Assert.Contains(what, text);
        return text.Replace(what, with);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_or_foreign_file_is_refused_with_one_line_saying_why(string text, string said)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayDocument.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_broken_or_oversized_pack_is_refused()
    {
        var packed = Sample().Format();
        // The first half still has its gzip header, so it is taken for a pack and fails while
        // unpacking.
        Assert.Contains("gzip", Assert.Throws<ReplayFormatException>(() => ReplayDocument.Parse(packed[..(packed.Length / 2)])).Message);

        // Zeros pack a thousandfold: a small file that would unpack past the cap.
        var bomb = new MemoryStream();
        // Disposing the gzip stream writes its last bytes; leaveOpen keeps the memory stream
        // usable for the length check after that.
        using (var gzip = new GZipStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[ReplayDocument.MaxTextBytes + 1]);
        // Below the limit for the file itself, so the refusal that follows can only come from the
        // limit on the unpacked text.
        Assert.True(bomb.Length < ReplayDocument.MaxBytes);
        Assert.Contains("unpacks to more than", Assert.Throws<ReplayFormatException>(() => ReplayDocument.Parse(bomb.ToArray())).Message);
        // One byte over the file limit is refused for its size, not for its content, which is all
        // zeros.
        Assert.Contains("at most", Assert.Throws<ReplayFormatException>(() => ReplayDocument.Parse(new byte[ReplayDocument.MaxBytes + 1])).Message);
    }
}
