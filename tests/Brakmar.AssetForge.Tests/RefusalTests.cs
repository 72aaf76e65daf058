/*
 * Runs the forge on a temporary directory in two cases that would lose voice lines, and requires a
 * ForgeRefusedException each time. The directory's contents are captured before and after the run,
 * so the test proves the refusal came before any file changed.
 */
namespace Brakmar.AssetForge.Tests;

/// <summary>A regeneration must never quietly replace spoken voice lines with synthesised jingles.</summary>
public class RefusalTests
{
    [Theory]
    [InlineData(true, false)]  // voice asked for, no speech engine on the machine
    [InlineData(false, true)]  // voice switched off over a folder that holds spoken lines
    public void The_forge_stops_before_writing_when_voice_lines_would_degrade(bool voice, bool spokenAlready)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brakmar-forge-refuse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string manifest = Path.Combine(dir, Forge.ManifestFile);
            // Without a seeded manifest the directory starts empty, so in the other case a single
            // file left behind fails the comparison.
            if (spokenAlready)
                File.WriteAllText(manifest, System.Text.Json.JsonSerializer.Serialize(
                    new Manifest(22050, [], [new ClipEntry("v_premio", "V_PREMIO", 1.2, false, "¡Premio!", true, "")], "", 0), Forge.JsonOpts));
            // Pairs of path and text compare by value, so an added, removed or rewritten file
            // shows up as a difference.
            var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllText(f))).ToList();

            var ex = Assert.Throws<ForgeRefusedException>(() => Forge.Run(new ForgeOptions
            {
                AssetsDir = dir, ContactSheet = Path.Combine(dir, "sheet.png"), Voice = voice, Speaker = "brakmar-no-such-speech-engine",
            }));

            // Each case must be refused for its own reason; the exception type alone would not
            // tell them apart.
            Assert.Contains(voice ? "not found" : "spoken voice lines", ex.Message);
            Assert.Contains("nothing was written", ex.Message);
            var after = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllText(f))).ToList();
            Assert.Equal(before, after);
        }
        finally { Directory.Delete(dir, true); }
    }
}
