/*
 * Runs the real game on an X display with a configuration file holding one acceptable and one
 * refused value, then reads back the state dumped by its script. This checks the whole way from
 * file to running game, including that a refused value leaves its neighbour intact.
 */
namespace Brindle.Desktop.Tests.Host;

/// <summary>The real game reads its tuning values from the data directory's configuration file.</summary>
[Collection(WindowCollection.Name)]
public class ConfigWindowTests
{
    private readonly DisplayServer _x;

    public ConfigWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void A_value_in_config_json_reaches_the_game()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "config.json"), "{ \"DailyDiamondVip\": 345, \"DiamondForVideo\": -3 }");
        // The dump waits until booting is over, so it shows the values of a started game; quit
        // then gives the clean exit checked below.
        File.WriteAllText(dir.File("run.script"), $"wait until booting false 60\ndump {dir.File("dump.json")}\nquit\n");

        var r = Game.Run(_x.Display, "--script", dir.File("run.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var config = GameDump.Read(dir.File("dump.json")).GetProperty("config");
        Assert.Equal(345, config.GetProperty("DailyDiamondVip").GetInt32());
        Assert.Equal(50, config.GetProperty("DiamondForVideo").GetInt32()); // refused, so the default stands
        Assert.Contains("\"DiamondForVideo\" = -3 refused", r.Stderr);
    }
}
