/*
 * Checks that the analytics service writes one JSON object per line, adds to the file of an
 * earlier run and loses nothing when several threads log at once. Each test works in its own
 * temporary directory and reads the file back after a flush or dispose.
 */
using System.Text.Json;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Tests.Sdk;

namespace Brakmar.Game.Tests.Core;

public class FileAnalyticsServiceTests
{
    [Fact]
    public void Events_are_appended_as_json_lines_across_runs()
    {
        using var dir = new TempDir();
        var time = new DateTime(2026, 12, 23, 3, 30, 1, 250, DateTimeKind.Utc);
        using (var first = new FileAnalyticsService(dir.Path, () => time))
        {
            first.LogEvent("HTTPRequestStates.Error", new Dictionary<string, string> { ["request"] = "play" });
            first.LogEvent("HTTPRequestStates.TimedOut");
        }
        // A second service on the same directory stands for the next run; it must append to the
        // two lines already there.
        using (var second = new FileAnalyticsService(dir.Path, () => time))
        {
            second.LogEvent("quote \" and ñ");
            second.Flush();
        }

        var lines = File.ReadAllLines(Path.Combine(dir.Path, FileAnalyticsService.FileName));
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2026-12-23T03:30:01.250Z","name":"HTTPRequestStates.Error","parameters":{"request":"play"}}""", lines[0]);
        // Parsed rather than compared as text, so the test does not depend on how the quote and
        // the ñ are escaped.
        using var last = JsonDocument.Parse(lines[2]);
        Assert.Equal("quote \" and ñ", last.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Many_events_from_several_threads_all_arrive()
    {
        using var dir = new TempDir();
        using var service = new FileAnalyticsService(dir.Path);
        Parallel.For(0, 400, i => service.LogEvent("e" + i));
        service.Flush();
        // Parsing each line catches torn writes, and 400 distinct names mean that no event was
        // lost.
        var names = File.ReadAllLines(service.FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToHashSet();
        Assert.Equal(400, names.Count);
    }
}
