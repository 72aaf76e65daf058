using Brakmar.Engine.Windowing;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Brakmar.Desktop;

/// <summary>
/// Records the window into an animated GIF: from game time <see cref="After"/> for <see cref="For"/> seconds of game
/// time, one frame every 1/<see cref="FramesPerSecond"/> s of game time, played back at that rate. The program runs
/// the game on a fixed step while it records, so the same run gives the same frames at any --speed. Each frame after
/// the first carries only the pixels that changed visibly since they were last written (the rest transparent over
/// the frame before), without dithering, so a screen where little moves costs little.
/// </summary>
internal sealed class GifRecorder(string path, double after, double forSeconds, int framesPerSecond) : IFrameSink
{
    public string Path { get; } = path;
    public double After { get; } = after;
    public double For { get; } = forSeconds;
    public int FramesPerSecond { get; } = framesPerSecond;

    private Image<Rgba32>? _movie;
    private double _next = after;
    private int _frames;
    // What each pixel of the picture shows now, as last written.
    private byte[]? _shown;
    // A channel that moved less than this since it was last written is left as it is (a slow fade or breathing
    // still gets there, a step at a time).
    private const int Tolerance = 6;

    public bool Complete { get; private set; }
    public int Frames => _frames;

    public bool Wants(double gameTime)
    {
        if (Complete) return false;
        if (gameTime >= After + For - 1e-9) { Complete = _frames > 0; return false; }
        return gameTime >= _next - 1e-9;
    }

    public void Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The first frame fixes the picture's size; a frame of another size (a resized window) is left out.
        if (_movie is not null && (width != _movie.Width || height != _movie.Height)) return;
        var pixels = rgba.ToArray();
        if (_shown is null) _shown = (byte[])pixels.Clone();
        else
        {
            for (int i = 0; i < pixels.Length; i += 4)
            {
                bool changed = Math.Abs(pixels[i] - _shown[i]) > Tolerance || Math.Abs(pixels[i + 1] - _shown[i + 1]) > Tolerance
                    || Math.Abs(pixels[i + 2] - _shown[i + 2]) > Tolerance;
                if (changed) Buffer.BlockCopy(pixels, i, _shown, i, 4);
                else pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 0;
            }
        }
        using var frame = Image.LoadPixelData<Rgba32>(pixels, width, height);
        var meta = frame.Frames.RootFrame.Metadata.GetGifMetadata();
        meta.FrameDelay = (int)Math.Round(100.0 / FramesPerSecond);
        meta.DisposalMethod = GifDisposalMethod.NotDispose; // the next frame is drawn over this one
        if (_movie is null)
        {
            _movie = frame.Clone();
            _movie.Metadata.GetGifMetadata().RepeatCount = 0; // loop for ever
        }
        else _movie.Frames.AddFrame(frame.Frames.RootFrame);
        _frames++;
        _next += 1.0 / FramesPerSecond;
    }

    /// <summary>Writes the file; false when no frame was recorded.</summary>
    public bool Save()
    {
        if (_movie is null) return false;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _movie.SaveAsGif(Path, new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Local,
            Quantizer = new WuQuantizer(new QuantizerOptions { Dither = null }),
        });
        _movie.Dispose();
        _movie = null;
        return true;
    }
}
