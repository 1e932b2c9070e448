using System.Diagnostics;
using Elementa.Engine;

namespace Elementa.Desktop;

/// <summary>
/// The game's start-up work that needs no window or graphics device, begun on worker threads before the window
/// is made: the atlas pages decode and the atlas table is read at once; the runtime and its services, the sound
/// device, the font files and the window icon's pixels are made beside them; once the window exists
/// (<see cref="WindowMade"/>) the game registers its scenes and names its first one, whose pictures start
/// decoding then. The main thread meanwhile makes the window and the graphics device, and takes the result in
/// <see cref="Take"/>.
/// Nothing here touches the window or the device: what the game asks of the screen is answered by
/// <see cref="Screen"/>, which keeps a cursor change for the main thread. Text is not measured here (glyphs
/// need the device). Lines logged wait in <see cref="Log"/> for the main log.
/// </summary>
public sealed class StartupWork
{
    /// <summary>What the set-up made.</summary>
    public sealed record Result(Runtime Runtime, Stopwatch RealClock, Engine.Platform.DesktopPlatform Platform, MonoGameAudioBackend Audio,
        Fonts Fonts, LogFile? LogFile, string? LogFileError, (byte[] Rgba, int Width, int Height)? Icon, int Seed);

    readonly CommandLineOptions _options;
    readonly Elementa.Game.Automation.Replay? _replay;
    readonly string _contentFolder;
    readonly Task<(Engine.Rendering.SpriteAtlas Atlas, bool Loaded)> _atlasLoad;
    readonly Task<Result> _setUp;
    readonly TaskCompletionSource _windowMade = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StartupWork(CommandLineOptions options, Elementa.Game.Automation.Replay? replay, string contentFolder, StartupPhases phases)
    {
        _options = options;
        _replay = replay;
        _contentFolder = contentFolder;
        Phases = phases;
        Screen = new DesktopScreen(options);
        Decoder = new PictureDecoder { Decoded = (file, start, end) => phases.Beside("decoding " + Path.GetFileName(file), start, end) };
        PrefetchAtlasPages();
        var log = Log;
        _atlasLoad = Task.Run(() =>
        {
            var atlas = new Engine.Rendering.SpriteAtlas(log);
            bool loaded = atlas.Load(new Engine.Resources.ResourceStore(contentFolder, log));
            return (atlas, loaded);
        });
        _setUp = Task.Run(SetUp);
    }

    public StartupPhases Phases { get; }
    public PictureDecoder Decoder { get; }
    public DesktopScreen Screen { get; }
    /// <summary>Lines logged by the work, printed as they come and handed to the main log by <see cref="Take"/>.</summary>
    public DeferredLog Log { get; } = new() { EchoWhileHeld = true };

    /// <summary>Called by the window once it exists and its size and mode are settled: the game's code may run.</summary>
    public void WindowMade() => _windowMade.TrySetResult();

    /// <summary>Waits for the work and hands its lines to <paramref name="mainLog"/>; rethrows what it threw.</summary>
    public Result Take(MemoryLog mainLog)
    {
        try { return _setUp.GetAwaiter().GetResult(); }
        finally
        {
            // the held lines were printed as they came: the main log keeps them without printing them again
            bool echo = mainLog.Echo;
            mainLog.Echo = false;
            try { Log.Attach(mainLog); }
            finally { mainLog.Echo = echo; }
        }
    }

    void PrefetchAtlasPages()
    {
        try
        {
            var generated = Path.Combine(_contentFolder, "Generated");
            if (!Directory.Exists(generated)) return;
            foreach (var page in Directory.EnumerateFiles(generated, "atlas_*.png")) Decoder.Prefetch(page);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info("Atlas pages not decoded ahead: " + e.Message); }
    }

    Result SetUp()
    {
        var log = Log;
        long t = Stopwatch.GetTimestamp(), start = t;
        void Done(string name)
        {
            long now = Stopwatch.GetTimestamp();
            Phases.Beside(name, t, now);
            t = now;
        }

        var platform = new Engine.Platform.DesktopPlatform(log);
        int seed = _replay?.Seed ?? _options.Seed ?? Environment.TickCount;
        var real = new Stopwatch(); // the runtime's real clock, started by the window with its first step
        var runtime = new Runtime(seed, () => real.Elapsed.TotalSeconds, log)
        {
            Screen = Screen,
            Platform = platform,
            Web = new Engine.Platform.HttpWebLoader(),
            Resources = new Engine.Resources.ResourceStore(_contentFolder, log),
            Paths = new Engine.Platform.Paths(log),
            TextMeasurer = new NotYetMeasurer(log),
        };
        runtime.Prefs = new Engine.Platform.Preferences(runtime.Paths, log);
        LogFile? logFile = null;
        string? logFileError = null;
        try
        {
            logFile = new LogFile(runtime.Paths.DataFolder);
            if (logFile.Path == null) logFileError = logFile.OpenError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { logFileError = e.Message; }
        Done("runtime");

        // music waits for the first frame (see DesktopHost.EndDraw): its file is megabytes
        var audio = new MonoGameAudioBackend(_contentFolder, log) { HoldMusic = true };
        runtime.Audio = new Engine.Audio.AudioMixer(audio, log: log);
        Done("audio");

        var fonts = new Fonts(Path.Combine(_contentFolder, "Fonts"), log);
        var icon = ReadWindowIcon(_contentFolder, log);
        Done("fonts and icon");

        var (atlas, atlasLoaded) = _atlasLoad.GetAwaiter().GetResult();
        runtime.Atlas = atlas;
        if (!atlasLoaded)
            log.Warning("No sprite atlas (Content/Generated/atlas.json): sprites are drawn as stand-ins");
        Done("atlas table");

        if (_replay == null)
        {
            // the game reads the window's mode as it registers: it waits for the window to be settled
            _windowMade.Task.GetAwaiter().GetResult();
            Done("waiting for the window");
            Elementa.Game.GameApp.Register(runtime);
            var first = Elementa.Game.GameApp.StartScene(_options.Scene, _options.Level, _options.WindowModeGiven, _options.ImportFile,
                _options.Developer);
            log.Info("Starting scene \"" + first + "\"");
            runtime.Scenes.Load(first);
            // the pictures the first scene shows at once decode now, before it is built
            foreach (var picture in runtime.Scenes.FirstPictures(first)) TextureStore.Prefetch(Decoder, _contentFolder, picture);
            Done("game and first scene");
        }
        Phases.Beside("set-up", start, Stopwatch.GetTimestamp());
        Runtime.Current = null!; // the runtime belongs to the main thread from here on
        return new Result(runtime, real, platform, audio, fonts, logFile, logFileError, icon, seed);
    }

    /// <summary>The window icon's pixels (drawn by the art generator, Content/Generated/Icons), or null.</summary>
    static (byte[] Rgba, int Width, int Height)? ReadWindowIcon(string contentFolder, DeferredLog log)
    {
        var file = Path.Combine(contentFolder, "Generated", "Icons", "icon-64.png");
        if (!File.Exists(file)) { log.Warning("No window icon (" + file + ")"); return null; }
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (image.Data, image.Width, image.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Warning("Window icon not set: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Stands in for the font measurer during the set-up, when there are no glyphs yet: a text measured then gets
    /// the approximate measure, and the log says so.
    /// </summary>
    sealed class NotYetMeasurer(DeferredLog log) : ITextMeasurer
    {
        readonly ApproximateTextMeasurer _approximate = new();
        bool _said;

        public System.Numerics.Vector2 Measure(string text, string font, float size)
        {
            if (!_said)
            {
                _said = true;
                log.Warning("Text measured before the window was ready (\"" + text + "\"): measured approximately");
            }
            return _approximate.Measure(text, font, size);
        }
    }
}
