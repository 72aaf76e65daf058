using System.Runtime.CompilerServices;

namespace Brakmar.Game.Tests.Core;

/// <summary>
/// Code on a thread with no engine of its own (a pool thread, a test without an engine) reaches the engine made
/// first in the process. The Game tests run side by side, so that first engine is made here and kept: no test's
/// game, and so no test's log, receives another test's stray lines.
/// </summary>
static class StrayLines
{
    static Brakmar.Engine.Engine? _first;

    [ModuleInitializer]
    internal static void TakeTheFirstEngine() =>
        _first ??= new Brakmar.Engine.Engine(new Brakmar.Engine.EngineOptions { Clock = new Brakmar.Engine.ManualClock() });
}
