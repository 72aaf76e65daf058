using Brakmar.Engine.Windowing;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace Brakmar.Desktop;

/// <summary>
/// Records the window into an animated GIF: from game time <see cref="After"/> for <see cref="For"/> seconds of game
/// time, one frame every 1/<see cref="FramesPerSecond"/> s of game time, played back at that rate. The program runs
/// the game on a fixed step while it records, so the same run gives the same frames at any --speed.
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
        // The first frame fixes the picture's size; a window resized while recording is cropped or padded to it.
        using var frame = Image.LoadPixelData<Rgba32>(rgba, width, height);
        frame.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = (int)Math.Round(100.0 / FramesPerSecond);
        if (_movie is null)
        {
            _movie = frame.Clone();
            _movie.Metadata.GetGifMetadata().RepeatCount = 0; // loop for ever
        }
        else if (width == _movie.Width && height == _movie.Height) _movie.Frames.AddFrame(frame.Frames.RootFrame);
        _frames++;
        _next += 1.0 / FramesPerSecond;
    }

    /// <summary>Writes the file; false when no frame was recorded.</summary>
    public bool Save()
    {
        if (_movie is null) return false;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (dir is not null) Directory.CreateDirectory(dir);
        _movie.SaveAsGif(Path, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
        _movie.Dispose();
        _movie = null;
        return true;
    }
}
