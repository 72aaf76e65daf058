using Brakmar.Desktop;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Brakmar.Desktop.Tests;

public class GifRecorderTests
{
    [Fact]
    public void Frames_that_carry_only_their_changes_play_back_as_the_frames_recorded()
    {
        // A 4 × 2 picture: a pixel that jumps, one that creeps a little each frame, and one that never changes.
        const int W = 4, H = 2;
        byte[] Frame(int k)
        {
            var f = new byte[W * H * 4];
            for (int i = 0; i < W * H; i++) (f[4 * i], f[4 * i + 1], f[4 * i + 2], f[4 * i + 3]) = ((byte)200, (byte)40, (byte)40, (byte)255);
            if (k % 2 == 1) (f[4], f[5], f[6]) = ((byte)20, (byte)20, (byte)230);                      // jumps to blue and back
            (f[8], f[9], f[10]) = ((byte)(100 + 4 * k), (byte)100, (byte)100);                          // creeps by 4 a frame
            return f;
        }
        var path = Path.Combine(Path.GetTempPath(), $"brakmar-gif-{Guid.NewGuid():N}.gif");
        try
        {
            var recorder = new GifRecorder(path, after: 0, forSeconds: 1, framesPerSecond: 10);
            var frames = Enumerable.Range(0, 8).Select(Frame).ToArray();
            for (int k = 0; k < frames.Length; k++)
            {
                Assert.True(recorder.Wants(k * 0.1));
                recorder.Add(frames[k], W, H);
            }
            Assert.True(recorder.Save());

            using var movie = Image.Load<Rgba32>(path);
            Assert.Equal(frames.Length, movie.Frames.Count);
            for (int k = 0; k < frames.Length; k++)
            {
                var shown = movie.Frames[k];
                for (int i = 0; i < W * H; i++)
                {
                    var p = shown[i % W, i / W];
                    // What the recording shows stays within the recorder's tolerance of what the window showed.
                    Assert.InRange(Math.Abs(p.R - frames[k][4 * i]), 0, 8);
                    Assert.InRange(Math.Abs(p.G - frames[k][4 * i + 1]), 0, 8);
                    Assert.InRange(Math.Abs(p.B - frames[k][4 * i + 2]), 0, 8);
                    Assert.Equal(255, p.A);
                }
            }
        }
        finally { File.Delete(path); }
    }
}
