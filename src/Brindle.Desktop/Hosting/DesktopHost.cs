using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brindle.Desktop.Rendering;
using Brindle.Desktop.Scripting;
using Brindle.Desktop.Services;
using Brindle.Desktop.Store;
using Brindle.Platform.Hosting;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Raylib_cs;
using GameServices = Brindle.Platform.Services.Services;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The desktop window around one game world. Each frame: window state (minimised is the background), script
/// step, input, the world's frame with the real time since the last one (never more than a tenth of a second,
/// so a stall does not make routines and tweens jump), then drawing. While minimised the world holds still.
/// </summary>
public sealed class DesktopHost : IScriptHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float MaxFrameSeconds = 0.1f;

    private readonly HostOptions _options;
    private readonly string _dataDir;
    private readonly IReadOnlyList<ScriptCommand>? _script;
    private readonly ILog _log;
    private readonly List<ScriptCommand> _endOfFrame = new();
    private RaylibScreenCapture? _capture;
    private World _world = null!;
    private GameServices? _services;
    private IGameHooks _hooks = NoGameHooks.Instance;
    private bool _quitRequested;
    private bool _mouseDown;
    private Vector2 _lastMouse;
    private Vector2 _cursorCheckedAt = new(float.NaN);
    private bool _handCursor;
    private bool _mouseKnown;
    private readonly GamepadInput _gamepad = new();
    private GamepadRumble? _rumble;
    // Window focus as last seen, and whether a script says the window is away.
    private bool _focused = true;
    private bool _scriptUnfocused;
    private bool _wasMinimised;
    // A mode switch (F11) can make the system report keys that nobody pressed; the keys are not read for a few frames.
    private int _keysQuietFrames;
    public const int QuietFramesAfterModeSwitch = 3;
    /// <summary>The master volume while the window is in the background: the music goes on, quieter.</summary>
    public const float DuckedVolume = 0.3f;
    private long _startedAt;
    private bool _firstFrameTold;
    private Task<bool>? _soundsKeeping;
    private double _sceneBuiltMs;

    public DesktopHost(HostOptions options, string dataDir, IReadOnlyList<ScriptCommand>? script, DesktopLog log)
    {
        _options = options;
        _dataDir = dataDir;
        _script = script;
        _log = log;
    }

    public World World => _world;

    public int Run()
    {
        _startedAt = Stopwatch.GetTimestamp();
        NativeHeap.Configure(); // before the tasks and the window start their threads
        SqlitePreferenceStore? store = null;
        Task<SqlitePreferenceStore>? storeOpening = null;
        Task<PreparedFont?>? fontPreparing = null;
        Task<FontTextMeasure?>? sceneBuilding = null;
        var calls = new WindowThreadCalls();
        DataFiles? files = null;
        RaylibAudio? audio = null;
        Renderer? renderer = null;
        bool window = false;
        try
        {
            // Without a display the window library fails to start and the window call then crashes the process:
            // say why and stop before anything is started.
            if (NoDisplay())
            {
                _log.Error("No display to open the window on: neither DISPLAY nor WAYLAND_DISPLAY is set");
                return 1;
            }
            // Work that needs no window runs while the window opens, each part joined just before its first use:
            // the sound bank (before the game can play a sound), the profile (SQLite's native library, the
            // quick check and the read; before the services exist) and the font (the remembered file or the
            // lookup, and its glyphs rasterised; before the renderer). The scene itself is built on a worker as
            // soon as the profile and the font's glyphs are there; what it asks of the window or the sound device
            // waits for the window's thread (see WindowThreadCalls).
            files = new DataFiles(_dataDir, _log);
            var bankFiles = files;
            var bank = Task.Run(() => LoadOrMakeSounds(bankFiles));
            storeOpening = Task.Run(() => new SqlitePreferenceStore(_dataDir, _log));
            files.RemoveLeftoverTemporaries();
            var fontFiles = files;
            fontPreparing = Task.Run(() => FontAtlas.Prepare(_log, fontFiles));
            var icon = Task.Run(WindowIcon.Pixels);
            var placeFiles = files;
            var placeKept = Task.Run(() => WindowPlacement.Read(placeFiles, _log));
            var soundGate = new WindowThreadAudio(calls, bank.ContinueWith(t => (IReadOnlyDictionary<string, float>)t.GetAwaiter().GetResult().Lengths,
                TaskContinuationOptions.ExecuteSynchronously));
            var sceneFiles = files;
            var (opening, preparing) = (storeOpening, fontPreparing);
            sceneBuilding = Task.Run(() => BuildSceneEarly(calls, sceneFiles, opening, preparing, soundGate));

            Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
            // Always-run keeps the loop going while minimised, so the host sees the state and can tell the game.
            // High-DPI: on a screen scaled above 1 the framebuffer has the screen's real pixels; the game still lays out in
            // window units (raylib scales the projection and the scissor), so text and edges are drawn crisp.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, "Brindle");
            window = Raylib.IsWindowReady();
            double windowMs = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
            if (!window) { _log.Error("The window could not be opened"); return 1; }
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            Raylib.SetTargetFPS(60);
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            PlaceWindow(placeKept.GetAwaiter().GetResult());
            WindowIcon.Apply(icon.GetAwaiter().GetResult());

            audio = new RaylibAudio(_log, quiet: !_options.Verbose);
            long waitFrom = Stopwatch.GetTimestamp();
            var (clips, bankMs, made, _) = bank.Result;
            double waited = Stopwatch.GetElapsedTime(waitFrom).TotalMilliseconds;
            audio.AddBank(clips, Brindle.Desktop.Audio.Synth.SampleRate);
            soundGate.Attach(audio);
            _log.Info($"Sound bank: {clips.Count} clips {(made != null ? "synthesised" : "read back")} in {bankMs:0} ms, start-up waited {waited:0} ms for it");
            if (made?.Value is { } image) _soundsKeeping = KeepSounds(files, image);
            // The finished task holds its result, and this long-lived frame may hold its locals and their copies:
            // the file image is let go through its box, so only the writing task has it.
            if (made != null) made.Value = null;
            clips.Clear(); // the device holds its own copy of the samples
            var prepared = Join(fontPreparing, "Preparing the font");
            string? preparedPath = prepared?.Path;
            fontPreparing = null;
            renderer = new Renderer(_log, prepared);

            var profile = storeOpening;
            storeOpening = null;
            store = profile.GetAwaiter().GetResult(); // a store that cannot open stops the game, as it always has
            long joinFrom = Stopwatch.GetTimestamp();
            var building = sceneBuilding;
            sceneBuilding = null;
            var measure = calls.Join(building);
            if (measure != null)
            {
                _log.Info($"Start-up: the scene was built while the window opened (window open {windowMs:0} ms, scene built {_sceneBuiltMs:0} ms " +
                          $"after the host started); the window's thread waited {Stopwatch.GetElapsedTime(joinFrom).TotalMilliseconds:0} ms for it");
                // Texts were measured with the prepared glyphs; a renderer that had to fall back on another font measures with that.
                if (renderer.Font.Source != preparedPath) measure.Use(renderer.Font);
            }
            else
            {
                // Without prepared glyphs the texts are measured with the renderer's font, so the scene waits for it.
                _log.Info($"Start-up: window, font and profile ready {Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds:0} ms after the host started");
                BuildScene(files, store, soundGate, new FontTextMeasure(renderer.Font), calls);
            }
            _log.Info($"Data directory: {_dataDir}; font: {renderer.Font.Source}");
            return Loop(renderer, audio);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"The game stopped: {e}");
            return 1;
        }
        finally
        {
            // A start that stopped before the scene was joined lets its build finish (or fail) before anything closes.
            calls.Close();
            if (sceneBuilding != null) Join(sceneBuilding, "Building the scene");
            renderer?.Dispose();
            audio?.Dispose();
            // Services that hold files or threads (the event log, a configuration fetch) finish their work.
            if (_services != null)
                foreach (var s in new object[] { _services.Events, _services.Config, _services.Media })
                    if (s is IDisposable d)
                        try { d.Dispose(); } catch (Exception e) when (e is not OutOfMemoryException) { _log.Error($"Closing {s.GetType().Name} failed: {e.Message}"); }
            if (window)
            {
                if (files != null) KeepWindowPlace(files);
                Raylib.CloseWindow();
            }
            // A start that stopped before joining its background work still waits for it and lets go of it.
            if (_soundsKeeping != null)
                try { _soundsKeeping.Wait(); } catch (Exception e) when (e is not OutOfMemoryException) { _log.Warning($"Keeping the sounds failed: {e.Message}"); }
            if (fontPreparing != null) Join(fontPreparing, "Preparing the font")?.Dispose();
            store ??= storeOpening != null ? Join(storeOpening, "Opening the profile") : null;
            store?.Dispose();
        }
    }

    /// <summary>
    /// On a worker while the window opens: once the profile and the font's glyphs are there, the services and the
    /// scene. Returns the text measure the scene was built with, or null when there are no prepared glyphs to
    /// measure with (the window's thread builds the scene then, with the renderer's font) or no profile (which
    /// stops the game on the window's thread).
    /// </summary>
    private FontTextMeasure? BuildSceneEarly(WindowThreadCalls calls, DataFiles files, Task<SqlitePreferenceStore> storeOpening,
        Task<PreparedFont?> fontPreparing, WindowThreadAudio sound)
    {
        PreparedFont? font;
        try { font = fontPreparing.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; } // logged where the renderer joins it
        if (font == null) return null;
        var measure = new FontTextMeasure(GlyphTable.Of(font));
        SqlitePreferenceStore store;
        try { store = storeOpening.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; } // the window's thread joins it too, and stops the game
        BuildScene(files, store, sound, measure, calls);
        _sceneBuiltMs = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
        return measure;
    }

    /// <summary>The services and the game's scene (or the gallery) over them; on whichever thread the start chose.</summary>
    private void BuildScene(DataFiles files, SqlitePreferenceStore store, IAudioOutput sound, ITextMeasure measure, WindowThreadCalls calls)
    {
        var services = new GameServices
        {
            Preferences = store,
            Clock = new DesktopClock(),
            Random = new DesktopRandom(_options.Seed),
            Log = _log,
            Audio = sound,
            Haptics = _rumble = new GamepadRumble(new RecordedHaptics(_log), _log,
                () => calls.OnWindowThread ? Raylib.IsGamepadAvailable(0) : calls.Run(static () => Raylib.IsGamepadAvailable(0)),
                (strength, seconds) => Rumble(calls, strength, seconds)),
            Files = files,
            Device = new DesktopDevice(files, _log),
            Network = new DesktopNetwork(),
            Links = new SystemLinks(_log),
            Events = DesktopEvents.Create(_dataDir, _log),
            Config = DesktopConfig.Create(files, _log),
            Clipboard = new WindowThreadClipboard(calls, new RaylibClipboard(_log)),
            ScreenCapture = _capture = new RaylibScreenCapture(_log),
            Media = new DesktopMediaCache(files, _log),
            Store = new LocalStoreFront(files, _log),
            TextMeasure = measure,
            Window = new WindowThreadWindowMode(calls, new RaylibWindowMode(_log, OnWindowModeSwitched)),
        };
        _services = services;
        var world = new World(services);
        _world = world;
        _rumble.VibrateOn = () => Brindle.Profile.GameData.GetIsVibrate(world);
        _hooks = _options.Gallery ? Brindle.GalleryScene.Build(world) : Brindle.GameScene.Build(world);
    }

    /// <summary>The first gamepad's motors, run on the window's thread.</summary>
    private static void Rumble(WindowThreadCalls calls, float strength, float seconds)
    {
        if (calls.OnWindowThread) Raylib.SetGamepadVibration(0, strength, strength, seconds);
        else RumbleHandedOver(calls, strength, seconds);
    }

    private static void RumbleHandedOver(WindowThreadCalls calls, float strength, float seconds) =>
        calls.Run(() => Raylib.SetGamepadVibration(0, strength, strength, seconds));

    /// <summary>
    /// The sound bank as the last run of this build kept it, or made afresh; a fresh bank comes with its file image,
    /// written once the game is under way. Runs off the main thread.
    /// </summary>
    private (Dictionary<string, short[]> Clips, double Milliseconds, StrongBox<byte[]?>? Made, Dictionary<string, float> Lengths) LoadOrMakeSounds(DataFiles files)
    {
        long from = Stopwatch.GetTimestamp();
        var build = Brindle.Desktop.Audio.SoundBankCache.CurrentBuild;
        var kept = Brindle.Desktop.Audio.SoundBankCache.Load(files, _log, build);
        if (kept != null) return (kept, Stopwatch.GetElapsedTime(from).TotalMilliseconds, null, Lengths(kept));
        var (clips, ms) = Brindle.Desktop.Audio.SoundBank.Build();
        return (clips, ms, new StrongBox<byte[]?>(Brindle.Desktop.Audio.SoundBankCache.Encode(clips, build)), Lengths(clips));
    }

    private static Dictionary<string, float> Lengths(Dictionary<string, short[]> clips) =>
        RaylibAudio.BankLengths(clips, Brindle.Desktop.Audio.Synth.SampleRate);

    /// <summary>
    /// Writes a fresh bank's file image in the background. Only this task holds the image (4 MB): a lambda in
    /// <see cref="Run"/> would have kept it, with the rest of that method's captured locals, for the whole session.
    /// Once it is written it is collected at once, rather than whenever the old generation next is.
    /// </summary>
    private static Task<bool> KeepSounds(DataFiles files, byte[] image) => Task.Run(() =>
    {
        bool kept = files.WriteAtomic(Brindle.Desktop.Audio.SoundBankCache.FileName, image);
        image = null!;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        return kept;
    });

    /// <summary>On Linux and the BSDs a window needs an X or a Wayland display; elsewhere there always is one.</summary>
    internal static bool NoDisplay() =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Waits for work started in the background; its failure is logged and read as nothing.</summary>
    private T? Join<T>(Task<T> task, string what) where T : class?
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"{what} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Synthesising the sound bank and building the scene leave tens of megabytes of dead buffers, most of them in
    /// the large-object heap, which only a full collection frees and play alone may not bring about for hours.
    /// One compacting collection right after the first frame hands that memory back, so the footprint the player sees
    /// in the first minute is the one the whole session keeps.
    /// </summary>
    private void CollectStartUpGarbage()
    {
        long before = Stopwatch.GetTimestamp();
        double allocated = GC.GetTotalAllocatedBytes() / 1048576.0;
        int collections = GC.CollectionCount(0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        bool trimmed = NativeHeap.Trim(); // the font's rasterising, the atlas image, the store's opening
        var info = GC.GetGCMemoryInfo();
        _log.Info($"Start-up garbage collected in {Stopwatch.GetElapsedTime(before).TotalMilliseconds:0} ms " +
                  $"(start-up allocated {allocated:0.0} MB, {collections} collections before): " +
                  $"{info.HeapSizeBytes / 1048576.0:0.0} MB live, {info.TotalCommittedBytes / 1048576.0:0.0} MB committed; " +
                  $"gen0 budget at most {GenZeroBudget() / 1048576.0:0.#} MB; native heap {(trimmed ? "trimmed" : "left as it is")}");
    }

    /// <summary>The cap on the young generation's budget the runtime was started with (0 when none is set).</summary>
    internal static long GenZeroBudget() =>
        GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var v) ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;

    /// <summary>Opens the window where the player left it, or at the default size fitted to this screen.</summary>
    private void PlaceWindow(WindowRect? kept)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var place = WindowPlacement.Choose(kept,
            Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), DefaultWidth, DefaultHeight);
        if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight())
            Raylib.SetWindowSize(place.Width, place.Height);
        if (place.HasPosition) Raylib.SetWindowPosition(place.X, place.Y);
        _log.Info($"Window {place.Width} x {place.Height}" + (place.HasPosition ? $" at {place.X}, {place.Y}" : ""));
    }

    /// <summary>Remembers a normal window's size and place for the next start; a minimised or full-screen one is not kept.</summary>
    private static void KeepWindowPlace(DataFiles files)
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        var at = Raylib.GetWindowPosition();
        WindowPlacement.Write(files, new WindowRect(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, true));
    }

    private int Loop(Renderer renderer, RaylibAudio audio)
    {
        var lifecycle = new Lifecycle(_hooks, _log);
        var runner = _script != null ? new ScriptRunner(_script, this) : null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool first = true;
        int framesRun = 0;
        int exitCode = 0;
        long workTicks = 0, worstTicks = 0;
        long drawBytes = 0; int drawSamples = 0;

        while (true)
        {
            if (Raylib.WindowShouldClose()) { lifecycle.Close(); break; }
            bool minimised = Raylib.IsWindowMinimized();
            lifecycle.Observe(minimised);
            WatchWindow(minimised);

            double now = clock.Elapsed.TotalSeconds;
            float dt = first ? 1f / 60f : (float)Math.Clamp(now - last, 0, MaxFrameSeconds);
            last = now;
            first = false;

            runner?.Step(now);
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            long start = Stopwatch.GetTimestamp();
            bool running = !lifecycle.Paused;
            if (running)
            {
                ReadInput(box);
                _world.Frame(dt);
                audio.Update();
                framesRun++;
            }

            Raylib.BeginDrawing();
            if (running)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(_world, box);
                // The first frames build caches (layouts, triangulations); after that drawing should not allocate.
                if (framesRun > 30) { drawBytes += GC.GetAllocatedBytesForCurrentThread() - before; drawSamples++; }
            }
            else Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

            // Pictures the game asked for this frame are drawn offscreen now, before the script looks at the frame.
            if (running) _capture?.RunQueued(renderer);
            foreach (var c in _endOfFrame) EndOfFrame(c);
            _endOfFrame.Clear();
            bool done = _quitRequested;
            if (running && _options.Frames is { } limit && framesRun >= limit)
            {
                if (_options.Screenshot != null && !Screenshot(_options.Screenshot)) exitCode = 1;
                done = true;
            }
            if (running)
            {
                long spent = Stopwatch.GetTimestamp() - start;
                workTicks += spent;
                worstTicks = Math.Max(worstTicks, spent);
            }
            Raylib.EndDrawing();
            if (framesRun == 1 && running && !_firstFrameTold)
            {
                _firstFrameTold = true;
                _log.Info($"First frame shown, {Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds:0} ms after the host started");
                // Once the player sees the game, not before: the start-up garbage goes before the second frame.
                CollectStartUpGarbage();
            }
            if (done) { lifecycle.Close(); break; }
        }

        // A wait for a state that never came fails the run, so a smoke test sees it in the exit status.
        if (runner is { TimedOut: true } && exitCode == 0) exitCode = 2;
        if (framesRun > 0)
            _log.Info($"{framesRun} frames; update and draw took {workTicks * 1000.0 / Stopwatch.Frequency / framesRun:0.00} ms " +
                      $"on average, {worstTicks * 1000.0 / Stopwatch.Frequency:0.00} ms at worst" +
                      (drawSamples > 0 ? $"; drawing allocated {drawBytes / (double)drawSamples:0} bytes a frame" : ""));
        return exitCode;
    }

    private void ReadInput(Letterbox box)
    {
        var input = _world.Input;
        var mouse = Raylib.GetMousePosition();
        var (at, inside) = box.WindowToScreen(mouse);
        // A press in the bars is not a press on the game; a release always ends a press that began inside.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && inside && !_mouseDown)
        {
            input.PointerDown(at);
            _mouseDown = true;
            _lastMouse = mouse;
        }
        else if (!_mouseKnown)
        {
            // Where the pointer rests when the window opens is not a move of the player's.
            _mouseKnown = true;
            _lastMouse = mouse;
        }
        else if (mouse != _lastMouse && (_mouseDown || inside))
        {
            // Moves are sent pressed or not: the hover preview follows the pointer, and a move hides the focus.
            input.PointerMove(at);
            _lastMouse = mouse;
        }
        if (_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.PointerUp(at);
            _mouseDown = false;
        }
        // The wheel turns over wherever the pointer is; held page keys repeat as the system repeats them.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && inside) input.Wheel(at, wheel);
        ReadKeys(input);
        _gamepad.Read(input);

        // A pointing hand over what can be pressed, checked only when the mouse moves.
        if (mouse != _cursorCheckedAt)
        {
            _cursorCheckedAt = mouse;
            bool hand = inside && input.IsOverUsableButton(at);
            if (hand != _handCursor)
            {
                _handCursor = hand;
                Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
        }
    }

    private void ReadKeys(InputSystem input)
    {
        if (_keysQuietFrames > 0)
        {
            _keysQuietFrames--;
            // Whatever the switch made up is read and dropped, so it does not come out later either.
            while (Raylib.GetKeyPressed() != 0) { }
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
        foreach (var (key, scroll) in PageKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.PressScrollKey(scroll);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var key in KeyBindings.Watched)
            if (Raylib.IsKeyPressed(key) || (KeyBindings.Repeats(key) && Raylib.IsKeyPressedRepeat(key)))
                input.PressKey(KeyBindings.Map(key, shift));
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    /// <summary>The full-screen key goes through the game's setting, so the stored switch and the window agree.</summary>
    private void ToggleFullscreen()
    {
        if (_world.Get<Brindle.Profile.ComfortSettings>() is { } comfort) comfort.ToggleFullscreen();
        else { Raylib.ToggleBorderlessWindowed(); OnWindowModeSwitched(); }
    }

    /// <summary>A mode switch (the key or the settings' row) must never come out as a key: the next frames' keys are dropped.</summary>
    private void OnWindowModeSwitched() => _keysQuietFrames = QuietFramesAfterModeSwitch;

    /// <summary>
    /// Tells the game when the window loses or gets back the keyboard, or comes back from being minimised; the
    /// sound ducks while the window is in the background and is silent while it is minimised.
    /// </summary>
    private void WatchWindow(bool minimised)
    {
        var input = _world.Input;
        if (_wasMinimised && !minimised) input.ReportWindow(WindowEvents.Restored);
        _wasMinimised = minimised;
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused && !minimised)
        {
            _focused = focused;
            input.ReportWindow(focused ? WindowEvents.FocusGained : WindowEvents.FocusLost);
            _log.Info(focused ? "Window focused" : "Window lost the focus");
        }
        Raylib.SetMasterVolume(minimised ? 0f : _focused && !_scriptUnfocused ? 1f : DuckedVolume);
    }

    private static readonly (KeyboardKey, ScrollKeys)[] PageKeys =
    {
        (KeyboardKey.Up, ScrollKeys.Up), (KeyboardKey.Down, ScrollKeys.Down), (KeyboardKey.PageUp, ScrollKeys.PageUp),
        (KeyboardKey.PageDown, ScrollKeys.PageDown), (KeyboardKey.Home, ScrollKeys.Home), (KeyboardKey.End, ScrollKeys.End),
    };

    private void EndOfFrame(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.Screenshot: Screenshot(c.Text); break;
            case ScriptOp.Dump: DumpWriter.WriteFile(c.Text, _world, _hooks, _log); break;
            case ScriptOp.Quit: _quitRequested = true; break;
            case ScriptOp.Kill: ((IScriptHost)this).Kill(); break;
        }
    }

    /// <summary>Saves what has been drawn this frame (call before the buffers swap).</summary>
    private bool Screenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _log.Info($"Screenshot saved to {full}");
            else _log.Warning($"Cannot save screenshot '{full}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warning($"Cannot save screenshot '{path}': {e.Message}");
            return false;
        }
    }

    // ---- what scripts drive ----

    void IScriptHost.PointerDown(Vector2 screen) => _world.Input.PointerDown(screen);
    void IScriptHost.PointerMove(Vector2 screen) => _world.Input.PointerMove(screen);
    void IScriptHost.PointerUp(Vector2 screen) => _world.Input.PointerUp(screen);
    void IScriptHost.Wheel(Vector2 screen, float notches) => _world.Input.Wheel(screen, notches);

    void IScriptHost.Key(ScriptKey key)
    {
        switch (key)
        {
            case ScriptKey.Back: _world.Input.PressBack(); break;
            case ScriptKey.F11: ToggleFullscreen(); break;
            case ScriptKey.Unfocus: _scriptUnfocused = true; _world.Input.ReportWindow(WindowEvents.FocusLost); break;
            case ScriptKey.Focus: _scriptUnfocused = false; _world.Input.ReportWindow(WindowEvents.FocusGained); break;
            case ScriptKey.Minimise: Raylib.MinimizeWindow(); break;
            case ScriptKey.Restore: Raylib.RestoreWindow(); break;
            case ScriptKey.Up: _world.Input.PressScrollKey(ScrollKeys.Up); _world.Input.PressKey(GameKey.Up); break;
            case ScriptKey.Down: _world.Input.PressScrollKey(ScrollKeys.Down); _world.Input.PressKey(GameKey.Down); break;
            case ScriptKey.PageUp: _world.Input.PressScrollKey(ScrollKeys.PageUp); break;
            case ScriptKey.PageDown: _world.Input.PressScrollKey(ScrollKeys.PageDown); break;
            case ScriptKey.Home: _world.Input.PressScrollKey(ScrollKeys.Home); break;
            case ScriptKey.End: _world.Input.PressScrollKey(ScrollKeys.End); break;
        }
    }

    void IScriptHost.NamedKey(string name)
    {
        if (!KeyBindings.TryParse(name, out var key)) return;
        switch (key)
        {
            case KeyboardKey.Escape: _world.Input.PressBack(); return;
            case KeyboardKey.F11: ToggleFullscreen(); return;
        }
        foreach (var (k, scroll) in PageKeys) if (k == key) _world.Input.PressScrollKey(scroll);
        _world.Input.PressKey(KeyBindings.Map(key, KeyBindings.ImpliesShift(name)));
    }

    void IScriptHost.AtEndOfFrame(ScriptCommand command) => _endOfFrame.Add(command);

    string? IScriptHost.ReadField(string path) => DumpFields.Read(DumpWriter.Build(_world, _hooks, _log), path);

    void IScriptHost.Kill()
    {
        _log.Info("Killed by the script: no hooks, nothing saved");
        Process.GetCurrentProcess().Kill();
    }

    void IScriptHost.Warn(string message) => _log.Warning(message);
}
