using System.Diagnostics;
using Quarn.Engine.UI;
using Raylib_cs;
using Camera = Quarn.Engine.Rendering.Camera;

namespace Quarn.Engine.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "Quarn";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    /// <summary>Folder of the screenshots the game asks for by file name.</summary>
    public string ScreenshotDirectory { get; init; } = ".";
    public bool Sound { get; init; } = true;
    /// <summary>Test hook: after this many seconds of real time, write one screenshot to <see cref="ScreenshotFile"/>.</summary>
    public float? ScreenshotAfter { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Test hook: each time this file appears, write a screenshot to <see cref="ScreenshotFile"/> and remove the file (a script says when its steps are done).</summary>
    public string? ScreenshotWhenFile { get; init; }
    /// <summary>Logs the average frame times every few seconds.</summary>
    public bool LogFrameStats { get; init; }
}

/// <summary>
/// Runs an app in a desktop window: reads input, steps the app's frame with real time, draws the
/// scene, the widgets and the labels, plays the sound, and carries out the app's requests for a
/// resolution, a frame rate and screenshots, until the window closes or the game quits.
/// </summary>
public sealed class DesktopHost
{
    private readonly App _app;
    private readonly DesktopOptions _options;
    private readonly Log _log;
    private readonly List<(string Path, int SuperSize)> _captures = new();
    private (int W, int H, bool Full)? _pendingResolution;
    private bool _triggerStuck;

    private DesktopHost(App app, DesktopOptions options)
    {
        _app = app;
        _options = options;
        _log = app.Log;
    }

    /// <summary>Why no window can be opened here (no display to draw on), or null when one can.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
                return "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set. Run the game in a desktop session (or under Xvfb).";
            // The window library gives up on a display it cannot open by ending the process, so ask first.
            if (!string.IsNullOrEmpty(x) && X11Probe.CanOpen(x) == false)
                return $"The display {x} (from DISPLAY) cannot be opened: no X server answers there, or it refuses this user. "
                    + "Start the game in a desktop session, or point DISPLAY at a running X server (such as Xvfb).";
        }
        return null;
    }

    /// <summary>Opens the window and runs the app in it; returns the process exit code (0 after a normal close).</summary>
    public static int Run(App app, DesktopOptions options) => new DesktopHost(app, options).Run();

    private int Run()
    {
        var problem = DisplayProblem();
        if (problem is not null) { _log.Error(problem); return 2; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LibraryLog.Attach(_log);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.FullScreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        var launch = Stopwatch.StartNew();
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            _log.Error("The window could not be opened (no usable display or OpenGL driver; install Mesa's libgl1-mesa-dri).");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        using var libraryShots = LibraryScreenshotFolder.Redirect(_log);
        _log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(_options.FullScreen ? " full screen" : "")}.");

        var fonts = FontSet.Load(_log);
        _log.Info("Font: " + Path.GetFileName(fonts.Source));
        var scene = new SceneRenderer();
        var ui = new UiRenderer(fonts);
        var gui = new ImmediateGui();
        var input = new InputReader();
        using var audio = new AudioPlayer(_log, _options.Sound);

        var screen = _app.Screen;
        screen.ScreenshotHandler = QueueScreenshot;
        screen.ResolutionRequested += OnResolutionRequested;
        var frameClock = Stopwatch.StartNew();
        double lastFrameStart = 0;
        double lastWall = 0; // the wall clock counts from before the window opened
        Raylib.SetTargetFPS(0); // paced below, by sleeping rather than by the library's busy wait
        bool testShotTaken = false;
        bool firstFrame = true;
        (int W, int H) windowSize = (0, 0);
        long frameIndex = 0;
        var stats = new FrameStats();
        var timer = new Stopwatch();

        try
        {
            while (!Raylib.WindowShouldClose() && !_app.QuitRequested)
            {
                long frameBytes = GC.GetAllocatedBytesForCurrentThread();
                frameIndex++;
                ApplyResolution();
                double frameStart = frameClock.Elapsed.TotalSeconds;
                float realDelta = (float)(frameStart - lastFrameStart);
                lastFrameStart = frameStart;
                screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                if ((screen.Width, screen.Height) != windowSize)
                {
                    // Whether the player dragged a corner or the game asked for a size: the log
                    // says when the frames are drawn at the new one.
                    if (windowSize != (0, 0)) _log.Info($"Window size: {screen.Width}x{screen.Height}.");
                    windowSize = (screen.Width, screen.Height);
                }

                input.Read(_app.Input, screen.Width, screen.Height);
                float dt = firstFrame ? 1f / 60f : Math.Clamp(realDelta, 0f, 0.1f);
                timer.Restart();
                double wallNow = launch.Elapsed.TotalSeconds;
                _app.Frame(dt, wallNow - lastWall);
                lastWall = wallNow;
                if (_app.QuitRequested) break;
                // What this frame made or showed (a scene loaded at its end, a panel opened by a
                // click) is drawn now: let it start first, so it never shows a frame of
                // untranslated labels or unplaced cameras.
                using (_app.MakeCurrent()) _app.Components.RunStarts();
                gui.Run(_app);
                double updateMs = timer.Elapsed.TotalMilliseconds;

                bool quitAfterDrawing = false;
                if (_options.ScreenshotFile is { } file)
                {
                    if (!testShotTaken && _options.ScreenshotAfter is { } after && launch.Elapsed.TotalSeconds >= after)
                    {
                        testShotTaken = true;
                        quitAfterDrawing = true;
                        _captures.Add((Path.GetFullPath(file), 1));
                    }
                    else if (TriggerFileTaken(frameIndex)) _captures.Add((Path.GetFullPath(file), 1));
                }

                // One search for the main camera serves the frame's drawing, its screenshots and its sound.
                var cam = Camera.Main(_app);
                Raylib.BeginDrawing();
                if (_captures.Count > 0) WriteCaptures(scene, cam, ui, gui);
                timer.Restart();
                scene.Draw(_app, cam, screen.Width, screen.Height);
                Rlgl.DrawRenderBatchActive(); // count the GPU work of this frame in its draw time
                double sceneMs = timer.Elapsed.TotalMilliseconds;
                ui.Draw(_app, gui, 1f);
                Rlgl.DrawRenderBatchActive();
                double drawMs = timer.Elapsed.TotalMilliseconds;
                timer.Restart();
                Raylib.EndDrawing();
                double presentMs = timer.Elapsed.TotalMilliseconds;
                if (firstFrame)
                {
                    firstFrame = false;
                    _log.Info($"First frame drawn {launch.ElapsedMilliseconds} ms after the window was asked for; texts: {string.Join(" | ", ui.DrawnTexts)}");
                }
                if (quitAfterDrawing)
                {
                    _log.Info("The screenshot asked for on the command line is written: the game ends.");
                    break;
                }
                audio.Sync(_app, cam);
                if (_options.LogFrameStats)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
                    if (stats.Add(updateMs, sceneMs, drawMs, presentMs, bytes, scene.DrawnObjects, ui.DrawnTexts.Count)) _log.Info(stats.Line());
                }
                WaitForNextFrame(frameClock, frameStart, screen.TargetFrameRate);
            }
        }
        finally
        {
            screen.ScreenshotHandler = null;
            screen.ResolutionRequested -= OnResolutionRequested;
            scene.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        _log.Info("Window closed.");
        return 0;
    }

    /// <summary>
    /// True once the command line's trigger file has appeared; it is removed, so the next picture
    /// waits for the file to appear again. Looked for every tenth frame, not to ask the file
    /// system sixty times a second.
    /// </summary>
    private bool TriggerFileTaken(long frameIndex)
    {
        if (_options.ScreenshotWhenFile is not { } trigger || _triggerStuck || frameIndex % 10 != 0 || !File.Exists(trigger)) return false;
        try { File.Delete(trigger); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _triggerStuck = true;
            _log.Warning($"The screenshot trigger {trigger} cannot be removed ({e.Message}): no more pictures are taken by it.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Holds the frame rate at the game's target (60 when it sets none) by sleeping out the rest
    /// of the frame; only the last fraction of a millisecond is waited by spinning.
    /// </summary>
    private static void WaitForNextFrame(Stopwatch clock, double frameStart, int targetFps)
    {
        double frame = 1.0 / (targetFps > 0 ? targetFps : 60);
        double end = frameStart + frame;
        double left = end - clock.Elapsed.TotalSeconds;
        if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (clock.Elapsed.TotalSeconds < end) Thread.SpinWait(50);
    }

    /// <summary>
    /// The game asks for a screenshot by file name during its frame; it is written into the
    /// screenshot folder once that frame has been drawn. Only the name is kept, so a name cannot
    /// write outside the folder.
    /// </summary>
    private bool QueueScreenshot(string fileName, int superSize)
    {
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0) { _log.Warning("Screenshot skipped: no file name."); return false; }
        _captures.Add((Path.Combine(Path.GetFullPath(_options.ScreenshotDirectory), name), Math.Clamp(superSize, 1, 4)));
        return true;
    }

    private void WriteCaptures(SceneRenderer scene, Camera? cam, UiRenderer ui, ImmediateGui gui)
    {
        foreach (var (path, k) in _captures)
        {
            int w = _app.Screen.Width * k, h = _app.Screen.Height * k;
            var target = Raylib.LoadRenderTexture(w, h);
            try
            {
                Raylib.BeginTextureMode(target);
                scene.Draw(_app, cam, w, h);
                ui.Draw(_app, gui, k);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image); // render textures are stored bottom row first
                // The screen shows no see-through pixels; the picture keeps none either (the texture
                // holds the alpha of whatever was drawn last, such as a translucent panel).
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                bool ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                if (ok) _log.Info($"Screenshot written: {path} ({w}x{h}); texts: {string.Join(" | ", ui.DrawnTexts).Replace('\n', ' ')}");
                else _log.Error("Screenshot could not be written: " + path);
            }
            catch (IOException e)
            {
                _log.Error($"Screenshot could not be written ({e.Message}): {path}");
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
        _captures.Clear();
    }

    /// <summary>
    /// Figures over a few seconds of frames: the average update, drawing and present times; the
    /// median and worst of the game's own work in a frame (update + draw) and of the whole frame
    /// (with the present, where the software rasteriser does its share); and the bytes the frame
    /// loop allocated per frame on the main thread (from input to sound); and how many methods the
    /// runtime compiled meanwhile (a late recompilation of hot code shows as a slow frame).
    /// </summary>
    private sealed class FrameStats
    {
        private const int Window = 300;
        private readonly double[] _work = new double[Window];
        private readonly double[] _whole = new double[Window];
        private double _update, _scene, _draw, _present;
        private long _bytes, _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(),
            _jitHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        private TimeSpan _jitTime = System.Runtime.JitInfo.GetCompilationTime(),
            _jitTimeHere = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        private int _frames, _objects, _texts;

        /// <summary>Adds one frame; true when a window of frames is complete and <see cref="Line"/> reports it.</summary>
        public bool Add(double updateMs, double sceneMs, double drawMs, double presentMs, long bytes, int objects, int texts)
        {
            if (_frames == Window) Reset();
            _update += updateMs;
            _scene += sceneMs;
            _draw += drawMs;
            _present += presentMs;
            _work[_frames] = updateMs + drawMs;
            _whole[_frames] = updateMs + drawMs + presentMs;
            _frames++;
            _bytes += bytes;
            _objects = objects;
            _texts = texts;
            return _frames == Window;
        }

        public string Line()
        {
            Array.Sort(_work);
            Array.Sort(_whole);
            long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
            var jitTime = System.Runtime.JitInfo.GetCompilationTime();
            long jitHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTimeHere = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long compiled = jitMethods - _jitMethods, compiledHere = jitHere - _jitHere;
            double compileMs = (jitTime - _jitTime).TotalMilliseconds, compileMsHere = (jitTimeHere - _jitTimeHere).TotalMilliseconds;
            _jitMethods = jitMethods;
            _jitTime = jitTime;
            _jitHere = jitHere;
            _jitTimeHere = jitTimeHere;
            return $"Frame stats over {Window} frames: update {_update / Window:F2} ms, draw {_draw / Window:F2} ms (scene {_scene / Window:F2}, interface {(_draw - _scene) / Window:F2}), present {_present / Window:F2} ms; "
                + $"update+draw median {_work[Window / 2]:F2} ms, worst {_work[^1]:F2} ms; whole frame median {_whole[Window / 2]:F2} ms, worst {_whole[^1]:F2} ms; "
                + $"allocated {(double)_bytes / Window:F0} bytes per frame ({_bytes} in all); {compiled} methods compiled ({compileMs:F0} ms), "
                + $"{compiledHere} of them in the frame loop ({compileMsHere:F1} ms); "
                + $"{_objects} objects, {_texts} texts.";
        }

        private void Reset()
        {
            _update = _scene = _draw = _present = 0;
            _bytes = 0;
            _frames = 0;
        }
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen) => _pendingResolution = (width, height, fullScreen);

    private void ApplyResolution()
    {
        if (_pendingResolution is not { } r) return;
        _pendingResolution = null;
        if (r.W <= 0 || r.H <= 0) { _log.Warning($"Resolution {r.W}x{r.H} ignored."); return; }
        bool full = r.Full;
        if (full && !_options.FullScreen)
        {
            _log.Info($"Full screen {r.W}x{r.H} asked for; the game stays in a {r.W}x{r.H} window (start it with --fullscreen for full screen).");
            full = false;
        }
        if (Raylib.IsWindowFullscreen() != full) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(r.W, r.H);
        _log.Info($"Resolution set: {r.W}x{r.H}{(full ? " full screen" : " windowed")}.");
    }
}
