/*
 * Bad arguments or a missing atlas page end the program with code 2 before a window is made;
 * otherwise SpritesApp runs until its time is up. LoadContent cuts the page into cells, and Draw
 * both places the sprites and keeps the counters behind the log. Positions are computed from the
 * clock and not stepped per frame, so the motion has the same speed at any frame rate. EndDraw
 * reads the frame total that Draw has just raised.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Elementa.BareSprites GAME_OUTPUT_FOLDER SPRITES [WIDTHxHEIGHT] [SECONDS]
// Draws SPRITES sprites cut from the game's first atlas page, all moving every frame, vsync off, one sprite batch,
// and logs the frame rate once a second: the baseline the game's own frame rate is compared with.
if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1)
{
    Console.Error.WriteLine("usage: Elementa.BareSprites GAME_OUTPUT_FOLDER SPRITES [WIDTHxHEIGHT] [SECONDS]");
    return 2;
}
var page = Path.Combine(args[0], "Content", "Generated", "atlas_0.png");
if (!File.Exists(page)) { Console.Error.WriteLine("atlas page not found: " + page); return 2; }
int width = 1280, height = 720;
if (args.Length > 2)
{
    var parts = args[2].Split('x');
    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 1 || height < 1)
    { Console.Error.WriteLine("size must look like 1280x720"); return 2; }
}
// A missing or unreadable duration falls back to 10 seconds without a message, unlike a malformed
// size, which stops the program.
double seconds = args.Length > 3 && double.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 10;
using var app = new BareSprites.SpritesApp(page, count, width, height, seconds);
app.Run();
return 0;

namespace BareSprites
{
    sealed class SpritesApp : Game
    {
        readonly string _page;
        readonly int _count;
        readonly double _seconds;
        SpriteBatch? _batch;
        Texture2D? _atlas;
        Rectangle[] _cells = Array.Empty<Rectangle>();
        /// <summary>
        /// Starts with the object, before the window and the texture exist, so loading counts
        /// towards the first fps window and the total run time.
        /// </summary>
        readonly Stopwatch _clock = Stopwatch.StartNew();
        double _windowStart;
        int _frames, _totalFrames;
        /// <summary>
        /// This counter belongs to the calling thread; the differences in Draw make sense because
        /// the app is built and run on the same thread.
        /// </summary>
        long _allocated = GC.GetAllocatedBytesForCurrentThread();

        public SpritesApp(string page, int count, int width, int height, double seconds)
        {
            _page = page;
            _count = count;
            _seconds = seconds;
            var g = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = width,
                PreferredBackBufferHeight = height,
                SynchronizeWithVerticalRetrace = false,
            };
            // A fixed time step would hold the loop to its target rate even with vsync off, so
            // both have to be disabled to measure the real limit.
            IsFixedTimeStep = false;
            _ = g;
        }

        protected override void LoadContent()
        {
            _batch = new SpriteBatch(GraphicsDevice);
            // BlendState.AlphaBlend in Draw expects premultiplied colours; without this processor,
            // half-transparent edges would come out too bright.
            using (var f = File.OpenRead(_page)) _atlas = Texture2D.FromStream(GraphicsDevice, f, DefaultColorProcessors.PremultiplyAlpha);
            // 128-pixel cells across the page: about the size of the game's tokens and tiles
            const int cell = 128;
            int cols = Math.Max(1, _atlas.Width / cell), rows = Math.Max(1, _atlas.Height / cell);
            _cells = new Rectangle[cols * rows];
            // Cells run row by row: with 8 columns, index 10 is column 2 of row 1, at (256, 128).
            // The minimum of one row and one column above keeps the array non-empty, which the
            // modulo in Draw relies on.
            for (int i = 0; i < _cells.Length; i++) _cells[i] = new Rectangle(i % cols * cell, i / cols * cell, cell, cell);
        }

        protected override void EndDraw()
        {
            base.EndDraw(); // presents the frame: the first one is timed after it, as the game times its own
            if (_totalFrames == 1 && !_firstLogged)
            {
                _firstLogged = true;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first frame presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started"));
            }
        }

        bool _firstLogged;

        protected override void Draw(GameTime gameTime)
        {
            double t = _clock.Elapsed.TotalSeconds;
            var vp = GraphicsDevice.Viewport;
            // Twelve rows fill the height: at 1280x720 a sprite is 60 pixels and a row holds 21,
            // which makes 252 places.
            float size = vp.Height / 12f;
            GraphicsDevice.Clear(Color.Black);
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            int perRow = Math.Max(1, (int)(vp.Width / size));
            for (int i = 0; i < _count; i++)
            {
                float x = i % perRow * size + MathF.Sin((float)t * 2f + i) * size * 0.25f;
                // The % 12 sends sprites past the last row back to the top: at 1280x720 sprite 252
                // shares its place with sprite 0. More sprites therefore add overdraw and do not
                // leave the screen. Adding i to the angle gives neighbours different phases.
                float y = i / perRow % 12 * size + MathF.Cos((float)t * 1.7f + i) * size * 0.25f;
                _batch.Draw(_atlas, new Rectangle((int)x, (int)y, (int)size, (int)size), _cells[i % _cells.Length], Color.White);
            }
            // The batch is deferred, so the draws reach the device here; the draw count logged
            // below has to be read after this.
            _batch.End();
            base.Draw(gameTime);

            _frames++;
            _totalFrames++;
            if (t - _windowStart >= 1.0)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fps {_frames / (t - _windowStart):0.0} | {_count} sprites, {vp.Width}x{vp.Height} | {GraphicsDevice.Metrics.DrawCount} GL draws | allocated {(bytes - _allocated) / _frames} B a frame | working set {Environment.WorkingSet >> 20} MiB"));
                // Read again after the log line is written, so the bytes spent on building that
                // text are not charged to the next window.
                _allocated = GC.GetAllocatedBytesForCurrentThread();
                _frames = 0;
                _windowStart = t;
            }
            if (t >= _seconds)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB"));
                Exit();
            }
        }
    }
}
