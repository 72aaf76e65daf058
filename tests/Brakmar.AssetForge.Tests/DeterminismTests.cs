/*
 * Runs the forge twice into separate temporary folders and requires the same relative file names
 * and the same bytes in each file.
 */
namespace Brakmar.AssetForge.Tests;

public class DeterminismTests
{
    // Voice is left out: the speech engine may be absent on a build machine, and the synthesised
    // stand-ins go through the same painting, mixing and encoding paths.
    [Fact]
    public void Two_runs_write_the_same_bytes()
    {
        string a = Path.Combine(Path.GetTempPath(), "brakmar-forge-a-" + Guid.NewGuid().ToString("N"));
        string b = Path.Combine(Path.GetTempPath(), "brakmar-forge-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            Forge.Run(new ForgeOptions { AssetsDir = a, ContactSheet = Path.Combine(a, "sheet.png"), Voice = false });
            Forge.Run(new ForgeOptions { AssetsDir = b, ContactSheet = Path.Combine(b, "sheet.png"), Voice = false });
            // Paths are made relative because the two roots differ, and sorted because the order
            // of a directory listing is not guaranteed.
            var filesA = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
            var filesB = Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order().ToList();
            Assert.Equal(filesA, filesB);
            // The name lists are already equal here, so each file of the first run can be opened
            // in the second.
            var differ = filesA.Where(f => !File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f)))).ToList();
            Assert.Empty(differ);
            // Two runs that wrote nothing would also compare equal; the count rules that out.
            Assert.True(filesA.Count > 100, filesA.Count + " files");
        }
        finally
        {
            foreach (var d in new[] { a, b }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
