using System.Diagnostics;
using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// A child buys the gem shop's pack 2 over the real profile and local store and is killed with SIGKILL right
/// after the store has the receipt, or right after the grant was stored but before the store heard of it. Every
/// start after that holds the 1200 gems exactly once, with one ledger entry and no receipt left open.
/// </summary>
public sealed class PurchaseCrashTests
{
    [Theory]
    [InlineData("confirmed")]
    [InlineData("granted")]
    [InlineData("none")]
    public void Pack_2_is_granted_once_wherever_the_game_dies(string killAt)
    {
        using var dir = new TempDir();
        using (var store = new SqlitePreferenceStore(dir.Path, new Host.ListLog()))
        {
            store.SetInt("finishTut", 1);
            store.SetInt("diamond", 100);
            store.SetString("vipgift", Brindle.Profile.TimeStampText.FromUtc(DateTime.UtcNow));
        }
        var bought = Child(dir.Path, killAt, killAt == "none" ? null : killAt);
        if (killAt == "none") Assert.Equal("gems 1300 ledger 1 open 0", bought);
        for (int start = 0; start < 2; start++)
            Assert.Equal("gems 1300 ledger 1 open 0", Child(dir.Path, "restart", null));
    }

    /// <summary>Runs the child; kills it once it has printed <paramref name="killOn"/>, else waits for its last line.</summary>
    private static string Child(string dataDir, string marker, string? killOn)
    {
        var psi = new ProcessStartInfo(CrashTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.StoreCrashChild.dll"));
        psi.ArgumentList.Add("purchase");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(marker);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        string? last = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            last = line;
            if (line == killOn)
            {
                child.Kill(); // SIGKILL on Unix: nothing flushed, nothing closed
                break;
            }
        }
        child.WaitForExit();
        Assert.True(killOn == null ? child.ExitCode == 0 : last == killOn, $"the child stopped at '{last}' (exit {child.ExitCode}): {stderr.Result}");
        return last!;
    }
}
