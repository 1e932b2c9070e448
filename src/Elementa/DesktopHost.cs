using System.Diagnostics;
using Elementa.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Elementa.Desktop;

/// <summary>
/// The desktop window: creates the runtime, feeds it the keyboard and pointer, steps it with the real frame
/// time, draws its scenes letterboxed into the window (into a 1920 × 1080 design target for a screenshot).
/// F11 and Alt+Enter toggle full screen. The game's own set-up (runtime, save folder, sound, fonts, the first
/// scene's registration and pictures) runs on a worker thread while the graphics device is being made.
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    readonly CommandLineOptions _options;
    readonly GraphicsDeviceManager _graphics;
    readonly MemoryLog _log;
    readonly string _contentFolder;
    Runtime _runtime = null!;
    readonly DesktopScreen _screen;
    Engine.Platform.DesktopPlatform _platform = null!;
    ApplicationEvents? _events;
    MonoGameAudioBackend? _audio;
    Painter _painter = null!;
    TextureStore _textures = null!;
    Fonts _fonts = null!;
    SceneRenderer _renderer = null!;
    /// <summary>The full-size canvas a screenshot is drawn into; made only when a screenshot is asked for.</summary>
    RenderTarget2D? _design;
    readonly InputFeeder _input = new();
    int _frames;
    bool _pendingFullScreen, _fullScreenRequested;
    int _windowedWidth, _windowedHeight;
    readonly Stopwatch _clock = new();
    readonly string _placementFile;
    Elementa.Game.Automation.Autoplay? _autoplay;
    Elementa.Game.Automation.Attract? _attract;
    // While the demo plays, the player's hand goes here (not to the game), so that it can end the demo.
    readonly InputState _handSink = new();
    System.Numerics.Vector2 _lastHand;
    ReplayShow? _replayShow;
    readonly InputState _replayInputSink = new();
    int _screenshotFrame;
    /// <summary>Where the main thread's bytes go (<c>ELEMENTA_ALLOC_SITES=1</c>), or null.</summary>
    readonly AllocationSites? _sites = AllocationSites.FromEnvironment();

    /// <summary>A replay shown instead of the game (<c>--replay FILE</c>), or null.</summary>
    public Elementa.Game.Automation.Replay? Replay { get; }
    WindowPlacement? _placement;
    bool _minimised, _collectAfterLoad, _collectNow;
    double _fpsWindowStart;
    int _fpsFrames;
    long _stepTicks, _drawTicks, _stepBytes, _drawBytes, _botBytes;

    /// <summary>Process exit code: 0, or 3 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Frames per second measured over the last second (also logged every 5 s with ELEMENTA_FPS=1).</summary>
    public double Fps { get; private set; }

    readonly StartupPhases _startup;
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>The window for <paramref name="options"/>; <paramref name="replay"/> is shown instead of the game when given.</summary>
    public DesktopHost(CommandLineOptions options, Elementa.Game.Automation.Replay? replay = null)
        : this(options, replay, new StartupWork(options, replay, Path.Combine(AppContext.BaseDirectory, "Content"),
            new StartupPhases(StartupPhases.MainEntered != 0 ? StartupPhases.MainEntered : Stopwatch.GetTimestamp())))
    {
    }

    // The start-up work begins (in the argument above) before the toolkit makes its window (the base constructor).
    DesktopHost(CommandLineOptions options, Elementa.Game.Automation.Replay? replay, StartupWork work)
    {
        long now = Stopwatch.GetTimestamp();
        _work = work;
        _startup = work.Phases;
        if (StartupPhases.HostCreating != 0)
        {
            _startup.End("command line", StartupPhases.HostCreating);
            _startup.End("window", now);
        }
        _options = options;
        Replay = replay;
        _log = new MemoryLog { Echo = true };
        _contentFolder = Path.Combine(AppContext.BaseDirectory, "Content");
        _decoder = work.Decoder;
        _placementFile = new Engine.Platform.Paths(_log).DataFile(WindowPlacement.FileName);
        // asked here, on the main thread: the set-up may ask for the desktop's size on its own thread
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _desktopWidth = mode.Width;
        _desktopHeight = mode.Height;
        if (!options.WindowModeGiven)
        {
            // The window opens where and as large as it was last time (fitted to the screen we have now).
            _placement = WindowPlacement.Load(_placementFile, _log)?.FitTo(mode.Width, mode.Height);
            if (_placement != null)
            {
                options.WindowWidth = _placement.Width;
                options.WindowHeight = _placement.Height;
                options.FullScreen = _placement.FullScreen;
            }
        }
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = Environment.GetEnvironmentVariable("ELEMENTA_NO_VSYNC") != "1",
            IsFullScreen = options.FullScreen,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // everything is drawn back to front in sprite batches: no depth or stencil buffer (at 1080p that is
            // 8 MiB less, and no depth to clear every frame)
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        _windowedWidth = options.WindowWidth;
        _windowedHeight = options.WindowHeight;
        IsFixedTimeStep = false; // the runtime runs its own fixed steps
        IsMouseVisible = true;
        _cursorVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Elementa";
        Window.TextInput += (_, e) => _input.OnText(e.Character);
        Window.KeyDown += (_, e) => _input.OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.OnKeyUp(e.Key);
        Window.ClientSizeChanged += (_, _) => OnResized();
        // a replay plays its own focus changes, never the window's
        Activated += (_, _) => { if (_replayShow == null) _events?.RaiseFocusChanged(true); };
        Deactivated += (_, _) => { if (_replayShow == null) _events?.RaiseFocusChanged(false); };
        Exiting += (_, _) =>
        {
            _events?.RaiseQuitting();
            SavePlacement();
        };
        _screen = work.Screen;
        _screen.Attach(this);
        // the game's own set-up may go on to the game's code, beside the graphics device being made
        work.WindowMade();
        _startup.End("host");
    }

    readonly StartupWork _work;

    readonly PictureDecoder _decoder;
    readonly int _desktopWidth, _desktopHeight;

    protected override void Initialize()
    {
        _startup.End("graphics device");
        var setUp = _work.Take(_log);
        _startup.End("waiting for the set-up");
        _runtime = setUp.Runtime;
        _runtime.Log = _log;
        Runtime.Current = _runtime;
        _platform = setUp.Platform;
        _audio = setUp.Audio;
        _fonts = setUp.Fonts;
        _events = _runtime.Events;
        _deviceReady = true;
        base.Initialize();
        _log.Info("Elementa desktop host starting (" + GraphicsDevice.Adapter.Description + ")");
        if (_placement is { X: int px, Y: int py }) Window.Position = new Point(px, py);
        _log.Info($"Window {BackBufferWidth}x{BackBufferHeight}" + (_placement != null ? " (as it was last time)" : ""));
        // what the game asked of the cursor during the set-up
        if (IsMouseVisible != _cursorVisible) IsMouseVisible = _cursorVisible;
        if (setUp.Icon is { } icon) SdlWindow.SetIcon(Window.Handle, icon.Rgba, icon.Width, icon.Height, _log);
        FollowLogFile(setUp.LogFile, setUp.LogFileError);
        // A scene change (behind the black cover) is the moment to collect what the last scene left, never play.
        _runtime.Scenes.SceneLoaded += scene =>
        {
            _collectAfterLoad = true;
            _textures?.SceneChanged();
            // a first scene that did not name its pictures: they decode side by side, so the first frame comes
            // sooner; later scenes load behind the black cover, one picture at a time, which keeps the memory
            // peak down
            if (_frames == 0) _renderer?.PrefetchPictures(scene, _runtime.Atlas);
        };
        _startup.End("runtime handed over");

        _painter = new Painter(GraphicsDevice);
        _textures = new TextureStore(GraphicsDevice, _contentFolder, _log, _decoder);
        _textures.RuntimeSource = name => _runtime.Pictures.TryGet(name, out var pic) ? pic.Data : null;
        // text is drawn from the free rows of the first atlas page, in the sprites' batch
        _textures.SetPages(_runtime.Atlas.Pages);
        _fonts.SharedPage = _textures.GlyphPage;
        _runtime.TextMeasurer = new FontTextMeasurer(_fonts);
        _renderer = new SceneRenderer(_painter, _textures, _fonts, _log) { Sites = _sites };
        if (_sites != null)
        {
            _runtime.AllocationWatch = _sites.Add;
            if (_audio != null) _audio.Sites = _sites;
        }
        _textures.GlyphPage();
        _startup.End("atlas page");

        if (Replay != null)
        {
            // A board replay: its own board, built as the recording session built it, no menus, no save file. A level
            // replay: the whole game around its level, on a folder of its own (the player's save is never touched).
            _replayShow = new ReplayShow(Replay, _runtime, _log);
            _input.IgnorePointer = true;
            _startup.End("replay");
        }
        else if (_options.Autoplay is { } bot)
        {
            _autoplay = Elementa.Game.Automation.Autoplay.Attach(bot, setUp.Seed);
            _input.IgnorePointer = true; // the bot has the pointer; the keyboard stays the player's
        }
        else if (_options.ScreenshotFile == null && _options.Dialog == null)
            _attract = Elementa.Game.Automation.Attract.Attach(); // the demo after a minute with nobody at the menu
        setUp.RealClock.Start();
        _clock.Start();
    }

    static long PeakWorkingSetMiB()
    {
        try { using var p = Process.GetCurrentProcess(); return p.PeakWorkingSet64 >> 20; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>The log goes to a file in the data folder too (the previous runs' files are kept beside it).</summary>
    void FollowLogFile(LogFile? file, string? error)
    {
        _logFile = file;
        if (file?.Path != null)
        {
            file.Follow(_log);
            _log.Info("Log file: " + file.Path);
        }
        else _log.Warning("No log file (" + error + "): the log goes to standard error only");
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        // Minimised: nothing to show, so the game sleeps most of the time (the veil of the focus pause is up).
        _minimised = SdlWindow.IsMinimised(Window.Handle);
        if (_minimised)
        {
            if (_replayShow == null && _events is { HasFocus: true }) _events.RaiseFocusChanged(false);
            Thread.Sleep(100);
            SuppressDraw();
            base.Update(gameTime);
            return;
        }

        _sites?.Report("host: between draw and update");
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (dt <= 0f || dt > 0.25f) dt = dt <= 0f ? 1f / 60f : 0.25f; // a stall (window drag, debugger) is one long frame

        var keyboard = Keyboard.GetState();
        bool alt = keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);
        bool f11 = _input.Pressed(keyboard, Keys.F11), altEnter = alt && _input.Pressed(keyboard, Keys.Enter);
        if (f11 || altEnter) _screen.IsFullScreen = !_screen.IsFullScreen;

        var box = CurrentLetterbox();
        // During a replay the keyboard and the mouse go nowhere: the replay has its own.
        bool demo = _attract is { Running: true };
        var input = _replayShow != null ? _replayInputSink : demo ? _handSink : _runtime.Input;
        if (demo) _handSink.BeginFrame();
        _input.Feed(input, keyboard, IsActive, box);
        if (_replayShow == null) _input.FeedTouches(input, _runtime.Gestures, IsActive, box);
        // The window's own keys do not also reach the game.
        if (f11) _runtime.Input.ConsumeKey(Key.F11);
        if (altEnter) _runtime.Input.ConsumeKey(Key.Enter);
        _sites?.Report("host: keyboard and pointer");
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        if (_autoplay != null)
        {
            // the bot's hand is not the game: its bytes are counted apart
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            _autoplay.BeforeStep();
            long bot = GC.GetAllocatedBytesForCurrentThread() - b0;
            _sites?.Report("host: the bot");
            _botBytes += bot;
            a0 += bot;
        }
        if (_attract != null)
        {
            bool moved = System.Numerics.Vector2.DistanceSquared(input.MousePosition, _lastHand) > 16f;
            _lastHand = input.MousePosition;
            bool hand = moved || input.AnyKeyDown || input.MouseWheel != 0f || input.TypedText.Length > 0 || input.TouchCount > 0;
            _attract.BeforeStep(hand);
            if (demo && !_attract.Running) _lastHand = _runtime.Input.MousePosition; // the menu gets the hand back
        }
        if (_replayShow != null) _replayShow.Step(dt);
        else _runtime.Step(dt);
        if (_frames == 0) _startup.End(++_stepsBeforeFirstFrame == 1 ? "first step" : "step " + _stepsBeforeFirstFrame);
        if (_options.Dialog != null && _frames == 10) Elementa.Game.DialogReview.Open(_options.Dialog);
        _stepBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        _stepTicks += Stopwatch.GetTimestamp() - t0;
        _sites?.Mark();
        if (_collectNow)
        {
            // after the new scene's first frame was presented, so its pictures' decoding buffers go too
            _collectNow = false;
            // once before the warm-up, so what it makes reuses the room of the decoding buffers instead of adding
            // to them (the working set's peak), and once after it for its own leftovers; aggressive: the memory
            // the collector is left holding goes back too
            CollectAll();
            WarmUp();
            CollectAll();
        }
        ApplyFullScreen();
        OnResized();
        CheckRealWindowSize();
        if (_platform.QuitRequested) Exit();
        if (_options.QuitAfterSeconds > 0 && _clock.Elapsed.TotalSeconds >= _options.QuitAfterSeconds)
        {
            _log.Info($"Quitting after {_options.QuitAfterSeconds:0.#} s ({_frames} frames, {_frames / _clock.Elapsed.TotalSeconds:0.0} fps)");
            var pp = GraphicsDevice.PresentationParameters;
            string real = WindowProbe.TryGetRealSize(Window.Handle, out int rw, out int rh) ? rw + " x " + rh : "unknown";
            _log.Info($"Window at quit: back buffer {pp.BackBufferWidth} x {pp.BackBufferHeight}, window {real}, full screen {_graphics.IsFullScreen}");
            var gc = GC.GetGCMemoryInfo();
            _log.Info($"peak working set {PeakWorkingSetMiB()} MiB (managed heap now {gc.HeapSizeBytes >> 20} MiB, committed {gc.TotalCommittedBytes >> 20} MiB)");
            Exit();
        }
        _sites?.Report("host: after the step");
        base.Update(gameTime);
        _sites?.Report("host: base update");
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        _frames++;
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        // with a replay the picture is taken as it ends
        if (_replayShow != null && _options.ScreenshotFile != null && _screenshotFrame == 0 && _replayShow.Finished) _screenshotFrame = _frames;
        bool screenshot = _options.ScreenshotFile != null && _frames == (_replayShow != null ? _screenshotFrame : _options.ScreenshotFrame);
        _sites?.Report("host: between update and draw");
        _textures.BeginFrame();
        _sites?.Report("draw: textures begin");
        _painter.PrepareFrame();
        if (screenshot)
        {
            // The picture is the whole design canvas at full size, whatever the window.
            _design ??= new RenderTarget2D(GraphicsDevice, DesignSize.Width, DesignSize.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
            DrawDesign(keepStill: true);
            bool check = Environment.GetEnvironmentVariable("ELEMENTA_STILL_CHECK") == "1";
            if (check && _painter.Still.KeptDraws == 0 && ++_stillCheckTries < 240)
                _screenshotFrame = _options.ScreenshotFrame = _frames + 1; // wait for a frame laid down from the picture
            else
            {
                if (check) CheckStillPicture();
                SaveScreenshot(_options.ScreenshotFile!);
                Exit();
            }
        }

        // The window: the canvas drawn straight into the back buffer, scaled into the letterbox.
        var box = CurrentLetterbox();
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        _painter.BeginFrame(new Rectangle(box.X, box.Y, box.Width, box.Height), box.Scale, keepStill: true, _clock.Elapsed.TotalSeconds);
        _renderer.Draw(_runtime);
        _textures.EndFrame();
        _sites?.Report("draw: textures end");
        var metrics = GraphicsDevice.Metrics; // counted since the last present
        _glDraws = metrics.DrawCount;
        _glSprites = metrics.SpriteCount;
        _drawTicks += Stopwatch.GetTimestamp() - t0;
        _drawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        CountFrame();
        if (_collectAfterLoad)
        {
            _collectAfterLoad = false;
            _collectNow = true;
        }
        _sites?.Report("host: statistics");
        base.Draw(gameTime);
        if (_frames == 1) _startup.End("first draw");
        _sites?.Report("host: base draw");
    }

    protected override void EndDraw()
    {
        base.EndDraw(); // presents the frame
        if (_frames != 1 || _startupLogged) return;
        _startupLogged = true;
        long presented = Stopwatch.GetTimestamp();
        _startup.End("present", presented);
        _log.Info(_startup.Line(StartupPhases.ProcessStartTimestamp(presented), presented));
        // the first frame is shown: the music it held back loads with the next step
        if (_audio != null) _audio.HoldMusic = false;
    }

    bool _warmedOnce;

    /// <summary>A full collection that also compacts the large objects and gives the collector's free memory back.</summary>
    static void CollectAll()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// Just after a new scene's first frame, outside the frame's step and draw: what play would otherwise make on
    /// first use is made now — the glyphs its texts will draw, and once the sound effects and the fan's shader.
    /// </summary>
    void WarmUp()
    {
        long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        int effects = 0;
        if (!_warmedOnce)
        {
            _warmedOnce = true;
            effects = _audio?.PreloadEffects() ?? 0;
            _painter.Prepare();
        }
        int sizes = _renderer.WarmText(_runtime);
        _textures.TrimSoon(); // the glyph uploads' scratch memory
        if (Environment.GetEnvironmentVariable("ELEMENTA_FPS") == "1")
            _log.Info($"Warmed {sizes} glyph sizes" + (effects > 0 ? $" and {effects} sound effects" : "")
                + $" in {(Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency:0.0} ms ({(GC.GetAllocatedBytesForCurrentThread() - a0) >> 10} KiB)");
    }

    bool _startupLogged;
    int _stepsBeforeFirstFrame;

    long _glDraws, _glSprites, _stillMade, _stillFrames;

    /// <summary>The share of frames since the last statistics line that laid down the still picture.</summary>
    long StillShare()
    {
        long used = _painter.Still.FramesFromPicture - _stillFrames;
        return used * 100 / Math.Max(1, _fpsFrames);
    }

    void CountFrame()
    {
        _fpsFrames++;
        _sites?.Frame();
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _fpsWindowStart >= 1.0)
        {
            Fps = _fpsFrames / (now - _fpsWindowStart);
            if (Environment.GetEnvironmentVariable("ELEMENTA_FPS") == "1")
                _log.Info($"fps {Fps:0.0} | step {Ms(_stepTicks):0.00} ms, draw {Ms(_drawTicks):0.00} ms a frame | {_glDraws} GL draws ({_painter.DrawCalls} batches), {_glSprites} sprites, {_renderer.ItemsDrawn} items, still picture in {StillShare()} % of frames ({_painter.Still.KeptDraws} draws, {_painter.Still.PicturesMade - _stillMade} made, still after {_painter.Still.StillSecondsNow:0.##} s), {_fonts.Pages} font pages | allocated {_stepBytes / Math.Max(1, _fpsFrames)} B step, {_drawBytes / Math.Max(1, _fpsFrames)} B draw a frame (the bot {_botBytes / Math.Max(1, _fpsFrames)} B) | managed heap {GC.GetTotalMemory(false) >> 20} MiB, working set {Environment.WorkingSet >> 20} MiB, {_textures.LoadedPictures} pictures | frame {_frames}");
            if (_sites?.TakeLine() is { } sites) _log.Info(sites);
            _stepTicks = _drawTicks = _stepBytes = _drawBytes = _botBytes = 0;
            _fpsFrames = 0;
            _stillMade = _painter.Still.PicturesMade;
            _stillFrames = _painter.Still.FramesFromPicture;
            _fpsWindowStart = now;
        }
    }

    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, _fpsFrames);

    Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Letterbox(DesignSize.Width, DesignSize.Height, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    int _stillCheckTries;

    void DrawDesign(bool keepStill)
    {
        GraphicsDevice.SetRenderTarget(_design);
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        _painter.BeginFrame(new Rectangle(0, 0, DesignSize.Width, DesignSize.Height), 1f, keepStill, _clock.Elapsed.TotalSeconds);
        _renderer.Draw(_runtime);
        GraphicsDevice.SetRenderTarget(null);
    }

    /// <summary>
    /// A developer's check of the still picture: the screenshot frame drawn as usual (with the picture when it
    /// applies) and again with every draw of its own; logs how many draws the picture stood for and how many
    /// pixels differ (there should be none).
    /// </summary>
    void CheckStillPicture()
    {
        int kept = _painter.Still.KeptDraws;
        var with = new Microsoft.Xna.Framework.Color[_design!.Width * _design.Height];
        _design.GetData(with);
        _painter.Still.Enabled = false;
        DrawDesign(keepStill: false);
        _painter.Still.Enabled = true;
        var without = new Microsoft.Xna.Framework.Color[with.Length];
        _design.GetData(without);
        int differ = 0;
        for (int i = 0; i < with.Length; i++)
            if (with[i] != without[i]) differ++;
        _log.Info($"Still picture check: {kept} draws from the picture, {differ} pixels differ");
    }

    void SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            using (var s = File.Create(tmp)) _design!.SaveAsPng(s, _design.Width, _design.Height);
            File.Move(tmp, full, true);
            _log.Info("Screenshot saved: " + full + " (frame " + _frames + ")");
        }
        catch (Exception e)
        {
            _log.Error("Screenshot failed: " + e.Message, e);
            ExitCode = 3;
        }
    }

    /// <summary>Remembers the window's windowed size, position and full-screen state for the next start.</summary>
    void SavePlacement()
    {
        bool full = _graphics.IsFullScreen;
        var b = Window.ClientBounds;
        var placement = new WindowPlacement
        {
            FullScreen = full,
            Width = full ? _windowedWidth : b.Width,
            Height = full ? _windowedHeight : b.Height,
        };
        if (!full && !_minimised) { placement.X = Window.Position.X; placement.Y = Window.Position.Y; }
        else if (_placement != null) { placement.X = _placement.X; placement.Y = _placement.Y; }
        if (placement.Width < WindowPlacement.MinWidth || placement.Height < WindowPlacement.MinHeight) return;
        placement.Save(_placementFile, _log);
    }

    bool _resizing;

    /// <summary>The back buffer follows the window's size (the letterbox is recomputed every frame).</summary>
    void OnResized()
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    double _nextProbe;

    /// <summary>
    /// Twice a second the window's real size is compared with the back buffer. Without a window manager a
    /// full-screen request is never carried out although SDL already reports the desktop's size; the game then
    /// goes back to a window of the size it really has, so the whole canvas stays letterboxed in view.
    /// </summary>
    void CheckRealWindowSize()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _nextProbe) return;
        _nextProbe = now + 0.5;
        if (!WindowProbe.TryGetRealSize(Window.Handle, out int w, out int h)) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (w == pp.BackBufferWidth && h == pp.BackBufferHeight) return;
        if (_graphics.IsFullScreen)
        {
            // Give a window manager a moment to carry the request out before calling it failed.
            if (now - _fullScreenSince < 1.0) return;
            _log.Warning($"Full screen did not happen (the window stays {w} x {h}): windowed at that size");
            _windowedWidth = w;
            _windowedHeight = h;
            _graphics.IsFullScreen = false;
        }
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    double _fullScreenSince;

    internal void RequestFullScreen(bool on)
    {
        _fullScreenRequested = on;
        _pendingFullScreen = true;
    }

    internal bool FullScreenState => _pendingFullScreen ? _fullScreenRequested : _graphics.IsFullScreen;

    void ApplyFullScreen()
    {
        if (!_pendingFullScreen) return;
        _pendingFullScreen = false;
        if (_graphics.IsFullScreen == _fullScreenRequested) return;
        if (_fullScreenRequested)
        {
            _windowedWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
            _windowedHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        _graphics.IsFullScreen = _fullScreenRequested;
        _graphics.ApplyChanges();
        _fullScreenSince = _clock.Elapsed.TotalSeconds;
        _log.Info(_fullScreenRequested ? "Full screen" : "Windowed");
    }

    /// <summary>Set on the main thread once the set-up is done: until then the screen is answered from the command line.</summary>
    volatile bool _deviceReady;
    internal int BackBufferWidth => _deviceReady ? GraphicsDevice.PresentationParameters.BackBufferWidth : _options.WindowWidth;
    internal int BackBufferHeight => _deviceReady ? GraphicsDevice.PresentationParameters.BackBufferHeight : _options.WindowHeight;

    /// <summary>The desktop's size: asked of the window system on the main thread, else the size it had at start.</summary>
    internal int DesktopWidth => OnMainThread ? GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width : _desktopWidth;
    internal int DesktopHeight => OnMainThread ? GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height : _desktopHeight;

    bool OnMainThread => _deviceReady && Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>
    /// The system cursor: shown or hidden at once on the main thread; a change asked during the set-up (on its
    /// thread) is kept and carried out when the set-up is handed over.
    /// </summary>
    internal bool CursorVisible
    {
        get => OnMainThread ? IsMouseVisible : _cursorVisible;
        set
        {
            _cursorVisible = value;
            if (OnMainThread) IsMouseVisible = value;
        }
    }

    volatile bool _cursorVisible;

    LogFile? _logFile;

    protected override void UnloadContent()
    {
        _replayShow?.Dispose();
        _logFile?.Dispose();
        _audio?.Dispose();
        _textures?.Dispose();
        _painter?.Dispose();
        _design?.Dispose();
        base.UnloadContent();
    }
}

/// <summary>The window as the game sees it; before the window exists, the window the command line asks for.</summary>
public sealed class DesktopScreen : IScreen
{
    readonly CommandLineOptions _options;
    DesktopHost? _host;
    bool _cursorVisible = true;

    public DesktopScreen(CommandLineOptions options) => _options = options;

    internal void Attach(DesktopHost host) => _host = host;

    public int Width => _host?.BackBufferWidth ?? _options.WindowWidth;
    public int Height => _host?.BackBufferHeight ?? _options.WindowHeight;
    public int DesignWidth => DesignSize.Width;
    public int DesignHeight => DesignSize.Height;
    public int DesktopWidth => _host?.DesktopWidth ?? _options.WindowWidth;
    public int DesktopHeight => _host?.DesktopHeight ?? _options.WindowHeight;
    public bool SystemCursorVisible
    {
        get => _host?.CursorVisible ?? _cursorVisible;
        set
        {
            if (_host != null) _host.CursorVisible = value;
            else _cursorVisible = value;
        }
    }
    public bool IsFullScreen
    {
        get => _host?.FullScreenState ?? _options.FullScreen;
        set
        {
            if (_host != null) _host.RequestFullScreen(value);
            else _options.FullScreen = value;
        }
    }
}
