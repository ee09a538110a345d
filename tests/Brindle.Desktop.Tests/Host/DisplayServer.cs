using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// An X display for the window tests: a private Xvfb when it is installed (nothing pops up on a developer's
/// desktop, and the tests can play window manager on it), else the session's own DISPLAY, else none, and the
/// window tests skip.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private Process? _xvfb;

    public DisplayServer()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb != null && OperatingSystem.IsLinux())
        {
            // Other runs on the machine hold displays of their own: look well past them.
            for (int n = 90 + Environment.ProcessId % 50, tries = 0; tries < 400 && Display == null; n++, tries++)
            {
                // A lock left by a server that is gone (killed without its clean-up) does not hold the number: the
                // X server replaces a stale lock and socket itself.
                if (HeldByLiveServer($"/tmp/.X{n}-lock")) continue;
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi);
                if (p == null) continue;
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                    p.Dispose();
                    continue;
                }
                _xvfb = p;
                Display = $":{n}";
                IsPrivate = true;
            }
        }
        if (Display == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Display = Environment.GetEnvironmentVariable("DISPLAY");
    }

    /// <summary>The display to run windows on, or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>True for our own Xvfb: no window manager runs there unless a test starts one.</summary>
    public bool IsPrivate { get; }

    public string SkipReason => "no X display: neither DISPLAY nor Xvfb is available";

    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
    private const int SigTerm = 15;

    private static bool HeldByLiveServer(string lockFile)
    {
        try
        {
            if (!File.Exists(lockFile)) return false;
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return true;
            // Signal 0 only asks whether the process exists.
            return kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3; // 3: no such process
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        // Asked to stop first, so the server removes its lock and socket; killed only if it does not.
        try
        {
            if (!_xvfb.HasExited && (kill(_xvfb.Id, SigTerm) != 0 || !_xvfb.WaitForExit(3000)))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayServer>
{
    // Window tests share one display and run one after another.
    public const string Name = "window";
}

/// <summary>
/// Just enough of an X window manager to minimise and restore windows on a bare Xvfb, done the way real window
/// managers do it: a minimise request (WM_CHANGE_STATE, iconic) unmaps the window and marks it iconic in its
/// WM_STATE property; a map request maps it again and marks it normal. GLFW watches exactly that property.
/// </summary>
public sealed unsafe class MiniWindowManager : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    private const int MapRequest = 20, ConfigureRequest = 23, ClientMessage = 33;
    private const int NormalState = 1, IconicState = 3;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr d, ulong w, long mask);
    [DllImport(X11)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] private static extern int XMapWindow(IntPtr d, ulong w);
    [DllImport(X11)] private static extern int XUnmapWindow(IntPtr d, ulong w);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr d, ulong w, ulong property, ulong type, int format, int mode, long* data, int count);
    [DllImport(X11)] private static extern int XConfigureWindow(IntPtr d, ulong w, uint mask, XWindowChanges* changes);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr d, ulong w, int propagate, long mask, byte* ev);

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowChanges { public int X, Y, Width, Height, BorderWidth; public ulong Sibling; public int StackMode; }

    private readonly IntPtr _display;
    private readonly Thread _thread;
    private volatile bool _stop;
    private readonly ulong _wmState, _wmChangeState, _wmProtocols, _wmDeleteWindow;
    private readonly List<ulong> _mapped = new();
    private volatile bool _closeRequested;

    public int Minimised, Restored;
    /// <summary>How many windows have asked to be shown.</summary>
    public int Mapped;

    private MiniWindowManager(IntPtr display)
    {
        _display = display;
        _wmState = XInternAtom(display, "WM_STATE", 0);
        _wmChangeState = XInternAtom(display, "WM_CHANGE_STATE", 0);
        _wmProtocols = XInternAtom(display, "WM_PROTOCOLS", 0);
        _wmDeleteWindow = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        _thread = new Thread(Run) { IsBackground = true, Name = "mini window manager" };
        _thread.Start();
    }

    /// <summary>Starts managing the display; null when the X library is missing or another manager runs.</summary>
    public static MiniWindowManager? Start(string display)
    {
        try
        {
            XSetErrorHandler(&IgnoreErrors); // a window that went away mid-request must not end the test run
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return null;
            XSelectInput(d, XDefaultRootWindow(d), SubstructureRedirectMask | SubstructureNotifyMask);
            XSync(d, 0);
            return new MiniWindowManager(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreErrors(IntPtr display, IntPtr error) => 0;

    private void Run()
    {
        var ev = stackalloc byte[192];
        while (!_stop)
        {
            if (_closeRequested) { _closeRequested = false; SendClose(); }
            if (XPending(_display) == 0) { Thread.Sleep(5); continue; }
            XNextEvent(_display, ev);
            int type = *(int*)ev;
            switch (type)
            {
                case MapRequest:
                {
                    ulong w = *(ulong*)(ev + 40);
                    XMapWindow(_display, w);
                    if (SetState(w, NormalState)) Restored++;
                    if (!_mapped.Contains(w)) { _mapped.Add(w); Mapped++; }
                    break;
                }
                case ConfigureRequest:
                {
                    ulong w = *(ulong*)(ev + 40);
                    var changes = new XWindowChanges
                    {
                        X = *(int*)(ev + 48), Y = *(int*)(ev + 52), Width = *(int*)(ev + 56), Height = *(int*)(ev + 60),
                        BorderWidth = *(int*)(ev + 64), Sibling = *(ulong*)(ev + 72), StackMode = *(int*)(ev + 80),
                    };
                    XConfigureWindow(_display, w, (uint)*(ulong*)(ev + 88), &changes);
                    break;
                }
                case ClientMessage:
                {
                    ulong w = *(ulong*)(ev + 32);
                    ulong messageType = *(ulong*)(ev + 40);
                    long state = *(long*)(ev + 56);
                    if (messageType == _wmChangeState && state == IconicState)
                    {
                        SetState(w, IconicState);
                        XUnmapWindow(_display, w);
                        Minimised++;
                    }
                    break;
                }
            }
            XFlush(_display);
        }
    }

    /// <summary>Presses the close button of every window shown so far, as the title bar's would.</summary>
    public void RequestClose() => _closeRequested = true;

    private void SendClose()
    {
        var ev = stackalloc byte[192];
        foreach (var w in _mapped)
        {
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(int*)(ev + 16) = 1;                 // send_event
            *(IntPtr*)(ev + 24) = _display;
            *(ulong*)(ev + 32) = w;
            *(ulong*)(ev + 40) = _wmProtocols;
            *(int*)(ev + 48) = 32;                // format
            *(long*)(ev + 56) = (long)_wmDeleteWindow;
            XSendEvent(_display, w, 0, 0, ev);
        }
        XFlush(_display);
    }

    private readonly Dictionary<ulong, int> _states = new();

    // Returns true when the window comes back from iconic.
    private bool SetState(ulong w, int state)
    {
        var data = stackalloc long[2] { state, 0 };
        XChangeProperty(_display, w, _wmState, _wmState, 32, 0 /* replace */, data, 2);
        bool wasIconic = _states.TryGetValue(w, out var old) && old == IconicState;
        _states[w] = state;
        return wasIconic && state == NormalState;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(2000);
        XCloseDisplay(_display);
    }
}
