using Brindle.Desktop.Store;
using Brindle.Desktop.Tests.Store;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// In the real window, a data directory on a full disk: the game opens on the player's own profile (not a blank
/// one), the home screen says it cannot save, and the profile is still there, untouched, once there is room.
/// </summary>
[Collection(WindowCollection.Name)]
public class SaveProblemWindowTests
{
    private readonly DisplayServer _x;
    public SaveProblemWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void A_full_disk_at_start_shows_the_players_profile_and_says_it_cannot_save()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        Skip.If(Mounts.Unavailable != null, Mounts.Unavailable);
        using var dir = new Scratch();
        using var mounts = new Mounts();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        mounts.Tmpfs(data, 640);
        using (var store = new SqlitePreferenceStore(data, new ListLog()))
        {
            store.SetInt("finishTut", 1);
            store.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(DateTime.UtcNow));
            store.SetInt("diamond", 345);
        }
        var db = Path.Combine(data, SqlitePreferenceStore.FileName);
        var saved = File.ReadAllBytes(db);
        var filler = Mounts.Fill(data);

        var dump = dir.File("home.json");
        File.WriteAllText(dir.File("home.script"), $"{Steps.AtHome}dump {dump}\nquit\n");
        var r = Game.Run(_x.Display, "--seed", "3", "--script", dir.File("home.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var home = GameDump.Read(dump);
        Assert.Equal("HOME", GameDump.Str(home, "screen"));
        Assert.Equal(345, home.GetProperty("gems").GetInt32());
        Assert.Equal("Brindle can't save: the disk is full", GameDump.Str(home, "saveProblem"));
        Assert.DoesNotContain("moved it aside", r.Stderr);
        Assert.Equal(saved, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFiles(data, "prefs.db.damaged-*"));

        // With room again, the next start finds the profile as it was and can save.
        File.Delete(filler);
        var log = new ListLog();
        using (var store = new SqlitePreferenceStore(data, log))
        {
            Assert.Equal(345, store.GetInt("diamond"));
            Assert.Null(store.SaveProblem);
        }
    }
}
