using System.Runtime.InteropServices;

namespace Brakmar.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP ask the program to quit as closing its window does, so the embedded server stops
/// and its database closes before the process ends. A second signal ends the process at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly CancellationTokenSource _requested = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _count;

    public ShutdownSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { } // Windows knows only some of them
        }
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Requested => _requested.Token;

    /// <summary>The exit code a shell expects after that signal (128 + its number), once one came.</summary>
    public int? ExitCode { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        int code = 128 + context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGQUIT => 3,
            _ => 15,
        };
        if (Interlocked.Increment(ref _count) > 1)
        {
            // The user insists: no more waiting for the server or anything else.
            if (OperatingSystem.IsWindows()) Environment.Exit(code);
            else _exit(code);
        }
        context.Cancel = true;
        ExitCode = code;
        try
        {
            if (context.Signal == PosixSignal.SIGINT) Console.Error.WriteLine(); // past the ^C the terminal echoed
            Console.Error.WriteLine("Brakmar: quitting (once more to end at once).");
        }
        catch (IOException) { } // the terminal is gone (SIGHUP)
        _requested.Cancel();
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int status);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
