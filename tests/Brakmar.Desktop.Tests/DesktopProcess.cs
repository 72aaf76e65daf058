using System.Diagnostics;
using System.Text;

namespace Brakmar.Desktop.Tests;

/// <summary>The built desktop program run as its own process, with a private home so it touches nothing else.</summary>
sealed class DesktopProcess : IDisposable
{
    public string Home { get; } = Path.Combine(Path.GetTempPath(), "brakmar-desktop-" + Guid.NewGuid().ToString("N"));
    readonly StringBuilder _out = new(), _err = new();
    Process? _process;

    public DesktopProcess() => Directory.CreateDirectory(Home);

    public Process Start(IEnumerable<string> args, Action<ProcessStartInfo>? configure = null, string program = "dotnet")
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (program != "dotnet") start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        configure?.Invoke(start);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        return _process;
    }

    /// <summary>The program in its own build folder, whose appsettings.json is the desktop's (the test folder
    /// holds the server's under the same name).</summary>
    static string ProgramPath
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // tests/X/bin/Config/tfm
            var own = Path.Combine(here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "src", "Brakmar.Desktop", "bin",
                here.Parent.Name, here.Name, "Brakmar.Desktop.dll");
            return File.Exists(own) ? own : throw new FileNotFoundException("Build the desktop program first", own);
        }
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public string Errors { get { lock (_err) return _err.ToString(); } }

    /// <summary>Runs to the end (at most <paramref name="limit"/>) and gives the exit code.</summary>
    public int Run(IEnumerable<string> args, TimeSpan? limit = null)
    {
        var p = Start(args);
        if (!p.WaitForExit(limit ?? TimeSpan.FromSeconds(60))) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        p.WaitForExit(); // lets the output readers finish
        return p.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="text"/> has been printed.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process is { HasExited: true }) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        try { if (_process is { HasExited: false }) _process.Kill(true); } catch (InvalidOperationException) { }
        _process?.Dispose();
        try { Directory.Delete(Home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
