using System.Diagnostics;
using System.Text;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// Asks fontconfig (<c>fc-match</c>) which file holds a font. A lookup that takes longer than the limit (a cold
/// font cache being rebuilt, a hung helper) is killed with everything it started, and fontconfig is not asked
/// again by this lookup: the start then goes on with the known font paths, so the window never waits longer
/// than one limit for a font.
/// </summary>
public sealed class FontLookup
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(3);

    private readonly string _command;
    private readonly TimeSpan _limit;
    private readonly ILog _log;
    private bool _gaveUp;

    public FontLookup(ILog log, string command = "fc-match", TimeSpan? limit = null)
    {
        _log = log;
        _command = command;
        _limit = limit ?? DefaultLimit;
    }

    /// <summary>True once a lookup failed to answer in time or fontconfig is missing; later lookups answer null at once.</summary>
    public bool GaveUp => _gaveUp;

    /// <summary>The family and file fontconfig picks for a pattern, or nulls (no answer, no such file, no fontconfig).</summary>
    public (string? Family, string? File) Match(string pattern)
    {
        if (_gaveUp) return (null, null);
        Process? p = null;
        try
        {
            var psi = new ProcessStartInfo(_command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{file}");
            psi.ArgumentList.Add(pattern);
            p = Process.Start(psi);
            if (p == null) { _gaveUp = true; return (null, null); }
            // Both pipes are read in the background: a helper that writes much to stderr cannot block on a full
            // pipe, and one that never closes its output cannot hold us past the limit.
            var output = new StringBuilder();
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) done.TrySetResult();
                else lock (output) output.Append(e.Data).Append('\n');
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            var clock = Stopwatch.StartNew();
            bool exited = p.WaitForExit(_limit);
            var left = _limit - clock.Elapsed;
            bool drained = exited && done.Task.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            if (!exited || !drained)
            {
                _gaveUp = true;
                Kill(p);
                _log.Warning($"{_command} '{pattern}' gave no answer within {_limit.TotalSeconds:0.#} s; using the known font paths");
                return (null, null);
            }
            string text;
            lock (output) text = output.ToString();
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (lines.Length < 2 || !System.IO.File.Exists(lines[^1])) return (null, null);
            return (lines[0], lines[^1]);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _gaveUp = true;
            _log.Info($"{_command} unavailable: {e.Message}");
            return (null, null);
        }
        finally
        {
            p?.Dispose();
        }
    }

    private void Kill(Process p)
    {
        // The whole tree: a wrapper script's children would otherwise live on, holding the pipes open.
        try { p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException or AggregateException)
        {
            _log.Warning($"{_command} could not be stopped: {e.Message}");
        }
    }
}
