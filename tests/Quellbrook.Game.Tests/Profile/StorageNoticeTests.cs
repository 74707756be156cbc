/*
 * Checks what the player is told when the profile cannot be written or read. Each test prepares a
 * bad state in a temporary folder, runs a battle scene on it and reads the toast panels from the
 * canvas. Frames are stepped before the panels are read, so that a pending notice has time to
 * appear.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Battle;
using Quellbrook.Game.Profile;
using Quellbrook.Game.Tests.Battle;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Tests.Profile;

public sealed class StorageNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-notice-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Joins title and description of each toast as "title: description", in canvas order; a
    /// missing canvas or text object fails the test.
    /// </summary>
    private static List<string> ShownNotices(GameHost host) =>
        host.Find("Canvas")!.Children.Where(c => c.Name == "ToastPanel")
            .Select(p => Look.GetText(p.Find("Popup_bg")!.Find("Text_title")!) + ": " + Look.GetText(p.Find("Popup_bg")!.Find("Text_desc")!)).ToList();

    [Fact]
    public void A_save_the_disk_refuses_is_told_once_per_run_and_play_goes_on()
    {
        using var fx = new BattleFixture(dataDirectory: _dir);
        fx.UntilPlaying();
        // A directory where the file should go: the final rename fails as on a full or read-only disk, even for root.
        var prefs = Path.Combine(_dir, PreferenceStore.FileName);
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        fx.Manager.AddJewel(3);
        // Two saves fail before the next frame, and a third follows after the notice is up;
        // together they may show one toast.
        fx.Manager.SaveJewels();
        fx.Manager.SaveItems();
        fx.Seconds(0.3);
        Assert.Equal([$"{GameManager.NoticeTitle}: {GameManager.SaveFailedText}"], ShownNotices(fx.Host));
        Assert.True(GameScene.isPlaying);
        fx.Manager.SaveEquipments();
        fx.Seconds(0.3);
        Assert.Single(ShownNotices(fx.Host));
        // The refused saves must not roll back the jewels held in memory.
        Assert.Equal(3, fx.Manager.Jewel);
    }

    /// <summary>
    /// The rows fail in different ways: a key given twice, a text where a number belongs, and
    /// contents that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"ints":{"jewel":5,"jewel":7},"strings":{}}""")]
    [InlineData("""{"version":1,"ints":{"jewel":"many"},"strings":{}}""")]
    [InlineData("not json")]
    public void A_profile_that_cannot_be_read_starts_fresh_and_says_so(string contents)
    {
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), contents);
        using var fx = new BattleFixture(dataDirectory: _dir);
        fx.Seconds(0.3);
        Assert.Equal(0, fx.Manager.Jewel);
        Assert.Contains($"{GameManager.NoticeTitle}: {GameManager.ProfileKeptAsideText}", ShownNotices(fx.Host));
        Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
    }
}
