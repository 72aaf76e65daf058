/*
 * Checks the kit's basic services: file-backed values, platform and version helpers, settings
 * records, logging, dependency lookup and the actor life cycle. Several of these keep state for
 * the whole process, so the test classes sit in one xUnit collection and run one after another.
 * Tests that push a container or register a record undo it in a finally block, because a leftover
 * would change what a later test finds. The logging and actor tests install a recording console
 * first, then act and read its entries. xUnit builds a new class instance for each test case, so
 * instance fields such as the temporary folder start fresh.
 */
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game.Tests.Core;
using Kestrix.SDK.Core;
using TandemoLib.IOC;

namespace Brakmar.Game.Tests.Sdk;

using Platform = Kestrix.SDK.Core.Platform;

/// <summary>
/// Gives a test a folder of its own, created on construction and deleted with its contents on
/// disposal. The Guid in the name keeps two instances from sharing a folder.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brakmar-kit-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only joins the path and creates nothing, so a test can use it to name a file that must be
    /// missing.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException, such as a file still held open, is swallowed so that cleanup does not fail a
    /// test. A permission error is not caught, so a test that takes rights away must give them back
    /// before this runs.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

// The kit keeps its container stack, logger registry and settings records for the whole process, as its users
// expect: the tests that touch them take turns (and run beside every other test).
[CollectionDefinition(Name)]
public sealed class KitRegistries
{
    /// <summary>
    /// The definition and the Collection attributes must use the same string, since xUnit groups
    /// the classes by it; a class left out would run in parallel with the others.
    /// </summary>
    public const string Name = "Kit registries";
}

[Collection(KitRegistries.Name)]
public class FilePersisterTests : IDisposable
{
    readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_text_store_on_a_missing_file_has_no_value_and_writes_exactly_the_text()
    {
        var path = _dir.File("brakmar.user.id");
        var store = new FilePersister<string>(path);
        // A missing file reads as null, which keeps it apart from an existing file with no
        // content, whose value is an empty string.
        Assert.Null(store.Data);
        store.Data = "abc";
        // Comparing bytes and not text also catches an added line break or byte order mark.
        Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(path));
        // A second store on the same path has to read the disk, so the value cannot come from the
        // first one's memory.
        Assert.Equal("abc", new FilePersister<string>(path).Data);
    }

    /// <summary>
    /// The first case keeps its trailing line break: the reader must not trim, or a value would
    /// change between writing and reading.
    /// </summary>
    [Theory]
    [InlineData("abc\n", "abc\n")]
    [InlineData("", "")]
    [InlineData("Ñandú", "Ñandú")]
    public void A_text_store_reads_the_whole_file_as_it_is(string content, string expected)
    {
        var path = _dir.File("t.txt");
        // The encoding is told to write no byte order mark, so the file holds just the content
        // under test.
        File.WriteAllText(path, content, new System.Text.UTF8Encoding(false));
        Assert.Equal(expected, new FilePersister<string>(path).Data);
    }

    [Fact]
    public void Unicode_text_is_written_as_utf8_without_byte_order_mark()
    {
        var path = _dir.File("u.txt");
        new FilePersister<string>(path).Data = "ñ";
        // The letter is U+00F1, which UTF-8 stores as the two bytes C3 B1; a byte order mark would
        // put EF BB BF in front of them.
        Assert.Equal(new byte[] { 0xC3, 0xB1 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Simple_values_round_trip_through_their_text_form()
    {
        var ints = new FilePersister<int>(_dir.File("i.txt")) { Data = -42 };
        Assert.Equal("-42", File.ReadAllText(ints.FilePath));
        Assert.Equal(-42, new FilePersister<int>(ints.FilePath).Data);

        var flag = new FilePersister<bool>(_dir.File("b.txt")) { Data = true };
        Assert.True(new FilePersister<bool>(flag.FilePath).Data);

        var number = new FilePersister<double>(_dir.File("d.txt")) { Data = 0.1 };
        // Compared without a tolerance, so the text form must keep enough digits to give back the
        // very same double.
        Assert.Equal(0.1, new FilePersister<double>(number.FilePath).Data);
    }

    [Fact]
    public void A_file_that_is_not_a_number_raises_the_conversion_error()
    {
        var path = _dir.File("bad.txt");
        File.WriteAllText(path, "twelve");
        // The error comes out of the constructor, because an existing file is read and converted
        // there and not at the first use of Data.
        Assert.Throws<FormatException>(() => new FilePersister<int>(path));
    }

    [Fact]
    public void Writes_replace_the_file_whole_and_leave_no_temporary_files()
    {
        var path = _dir.File("id");
        var store = new FilePersister<string>(path);
        store.Data = new string('x', 10_000);
        // The second text is far shorter than the first, so writing over the old file without
        // cutting it would leave a tail of x characters.
        store.Data = "short";
        Assert.Equal("short", File.ReadAllText(path));
        // Listing the folder shows both that the target is there and that nothing used on the way
        // to it was left behind.
        Assert.Equal(new[] { "id" }, Directory.GetFiles(_dir.Path).Select(System.IO.Path.GetFileName));
    }

    [UnixFactNotAsRoot, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_failed_write_leaves_the_previous_file_intact()
    {
        var path = _dir.File("id");
        var store = new FilePersister<string>(path) { Data = "kept" };
        // A directory where the temporary file would go makes the write fail before the rename.
        var blocker = Directory.CreateDirectory(_dir.File("ro"));
        var inner = System.IO.Path.Combine(blocker.FullName, "id");
        // This first write must happen while the folder is still writable, so that there is an
        // earlier value to preserve.
        var blocked = new FilePersister<string>(inner) { Data = "first" };
        // Read and execute without write still lets the existing file be opened, but no entry can
        // be created, renamed or removed in the folder.
        File.SetUnixFileMode(blocker.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.ThrowsAny<UnauthorizedAccessException>(() => blocked.Data = "second");
            Assert.Equal("first", File.ReadAllText(inner));
        }
        finally
        {
            // Runs even when an assertion fails, since the temporary folder could not be deleted
            // while this one refuses writes.
            File.SetUnixFileMode(blocker.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal("kept", store.Data);
    }

    /// <summary>
    /// A record that is neither text nor a simple value, so the persister hands it to the JSON
    /// serializer. The field names appear unchanged as JSON keys, so renaming one changes the
    /// stored format.
    /// </summary>
    public sealed class Profile
    {
        public string name = "";
        public int level;
        public DateTime seen;
    }

    [Fact]
    public void Records_need_an_active_container_for_their_serializer()
    {
        var path = _dir.File("p.json");
        // The file has to exist: its content is what makes the constructor look for a serializer
        // and so for a container.
        File.WriteAllText(path, "{}");
        Assert.Throws<NoActiveContainer>(() => new FilePersister<Profile>(path));
    }

    [Fact]
    public void Records_go_through_the_json_serializer_with_utc_dates()
    {
        var container = new ServiceContainer();
        container.Register<IJsonSerializer>(new JsonFileSerializer());
        // The persister finds its serializer through the active container, so the push must come
        // before the first persister is built. The pop in the finally block keeps this container
        // from leaking into tests that expect none.
        ActiveContainer.Push(container);
        try
        {
            var path = _dir.File("p.json");
            // Five o'clock at an offset of +2 hours is 03:00 UTC, the time expected in the file.
            var seen = new DateTimeOffset(2026, 12, 23, 5, 0, 0, TimeSpan.FromHours(2));
            new FilePersister<Profile>(path).Data = new Profile { name = "Ana", level = 3, seen = seen.UtcDateTime };
            Assert.Contains("\"2026-12-23T03:00:00.0000000Z\"", File.ReadAllText(path));
            var back = new FilePersister<Profile>(path).Data!;
            Assert.Equal("Ana", back.name);
            Assert.Equal(3, back.level);
            Assert.Equal(seen.UtcDateTime, back.seen);
            // DateTime equality compares ticks and ignores the kind, so the kind needs a check of
            // its own.
            Assert.Equal(DateTimeKind.Utc, back.seen.Kind);

            // A date written with an offset is converted on reading: 05:00+02:00 must come back as
            // the same 03:00 UTC and not as a local five o'clock.
            File.WriteAllText(path, """{"name":"B","level":1,"seen":"2026-12-23T05:00:00+02:00"}""");
            Assert.Equal(seen.UtcDateTime, new FilePersister<Profile>(path).Data!.seen);
        }
        finally
        {
            ActiveContainer.Pop(container);
        }
    }

    [Fact]
    public void The_serializer_reports_a_missing_file_with_its_path()
    {
        var path = _dir.File("none.json");
        var e = Assert.Throws<FileNotFoundException>(() => new JsonFileSerializer().DeserializeFile<Profile>(path));
        Assert.Equal("File not found", e.Message);
        // The message is fixed and carries no path, so a caller that wants to report which file
        // was missing has to read FileName.
        Assert.Equal(path, e.FileName);
    }
}

[Collection(KitRegistries.Name)]
public class PlatformAndVersionTests
{
    [Theory]
    [InlineData(Platform.Web, DeviceType.HTML5)]
    [InlineData(Platform.WebGL, DeviceType.HTML5)]
    [InlineData(Platform.Facebook, DeviceType.HTML5)] // 160 has the 32 bit
    [InlineData(Platform.Android, DeviceType.Android)]
    [InlineData(Platform.Amazon, DeviceType.Android)]
    [InlineData(Platform.Huawei, DeviceType.Android)]
    [InlineData(Platform.GooglePlayOnPC, DeviceType.Android)]
    [InlineData(Platform.Ios, DeviceType.Ios)]
    public void Device_type_of_each_platform(Platform platform, DeviceType expected) =>
        Assert.Equal(expected, PlatformUtils.GetDeviceType(platform));

    [Fact]
    public void A_platform_without_device_type_raises()
    {
        // A platform without a mapping raises and does not fall back to a default, so a newly
        // added platform needs its own device type before it can be used here.
        var e = Assert.Throws<UnknownPlatformException>(() => PlatformUtils.GetDeviceType(Platform.Unsupported));
        Assert.Equal("Unsupported has no DeviceType set", e.Message);
    }

    [Theory]
    [InlineData(Platform.Android, "ANDROID")]
    [InlineData(Platform.GooglePlayOnPC, "ANDROID")]
    [InlineData(Platform.Web, "WEB")]
    public void Platform_labels(Platform platform, string label) => Assert.Equal(label, PlatformUtils.ToPlatformString(platform));

    /// <summary>
    /// The pre-release part follows the hyphen and the build part the plus sign. Each may be
    /// absent, as in the last case, which has a build but no pre-release, and an absent part reads
    /// as an empty string.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1, 2, 3, "", "")]
    [InlineData("10.0.41-rc.1+build.7", 10, 0, 41, "rc.1", "build.7")]
    [InlineData("0.0.0+x", 0, 0, 0, "", "x")]
    public void Versions_parse(string text, int major, int minor, int patch, string rc, string build)
    {
        var v = SemVer.Parse(text);
        Assert.Equal((major, minor, patch, rc, build), (v.major, v.minor, v.patch, v.rc, v.build));
        // Writing the parsed parts must give back the input, so the separators appear only with
        // the parts they introduce.
        Assert.Equal(text, v.ToString());
    }

    /// <summary>
    /// Covers a missing patch number, a leading letter, a hyphen with nothing after it, a trailing
    /// space and a major number beyond the 32-bit range, which must end in InvalidVersion as well
    /// and not in an overflow error.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("v1.2.3")]
    [InlineData("1.2.3-")]
    [InlineData("1.2.3 ")]
    [InlineData("99999999999.0.0")]
    [InlineData("")]
    public void Bad_versions_raise(string text) => Assert.Throws<InvalidVersion>(() => SemVer.Parse(text));

    /// <summary>
    /// Numbers compare as numbers, so 1.10.0 is above 1.9.9 and rc.2 is below rc.10, where text
    /// order would say the opposite. A pre-release comes before its release, and the build part
    /// does not count, so +a and +b are equal.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", -1)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("1.0.0-rc.1", "1.0.0", -1)]
    [InlineData("1.0.0-rc.2", "1.0.0-rc.10", -1)]
    [InlineData("1.0.0+a", "1.0.0+b", 0)]
    public void Versions_compare_by_precedence(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(SemVer.Parse(a).CompareTo(SemVer.Parse(b))));

    [Fact]
    public void Project_settings_prefer_a_record_placed_in_the_scene()
    {
        var loaded = new ProjectSettingsRuntimeAsset { gameName = "loaded" };
        var inScene = new ProjectSettingsRuntimeAsset { gameName = "scene", placedInScene = true };
        // The loaded record is registered first, so simply taking the first one would return the
        // wrong name.
        ProjectSettingsRuntimeAsset.Register(loaded);
        ProjectSettingsRuntimeAsset.Register(inScene);
        try
        {
            Assert.Equal("scene", ProjectSettingsRuntimeAsset.Load(force: true)!.gameName);
            // A back office name made only of blanks counts as not set, and the record's own game
            // name is used in its place.
            inScene.backOfficeSettings.gameName = "  ";
            Assert.Equal("scene", inScene.BackofficeGameName);
            inScene.backOfficeSettings.gameName = "bo";
            Assert.Equal("bo", inScene.BackofficeGameName);
        }
        finally
        {
            ProjectSettingsRuntimeAsset.Unregister(loaded);
            ProjectSettingsRuntimeAsset.Unregister(inScene);
        }
    }
}

[Collection(KitRegistries.Name)]
public class LoggingTests : IDisposable
{
    readonly ServicesScope _scope = new();
    readonly RecordingLogConsole _console = new();

    /// <summary>
    /// The console is replaced before the test body runs, so the lines it logs end up in the
    /// recorder.
    /// </summary>
    public LoggingTests() => _scope.Services.Console = _console;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Counts how often it is turned into text, which shows whether a message was formatted even
    /// when nothing was written.
    /// </summary>
    sealed class CountingArg
    {
        public int Formatted;
        public override string ToString() { Formatted++; return "arg"; }
    }

    [Theory]
    [InlineData(LogLevels.Debug)]
    [InlineData(LogLevels.Info)]
    [InlineData(LogLevels.Warning)]
    public void Below_the_threshold_nothing_is_formatted_or_written(LogLevels level)
    {
        var arg = new CountingArg();
        // Log returns a delegate for the level, and the format and arguments go to that delegate.
        // A level below the threshold must still return something callable that leaves its
        // arguments alone.
        EngineLogger.Settings.Log(level)("value {0}", arg);
        Assert.Equal(0, arg.Formatted);
        Assert.Empty(_console.Entries);
    }

    [Fact]
    public void A_stray_brace_writes_the_raw_format()
    {
        // The placeholder is never closed, so string formatting would throw. The logger must write
        // the format as it stands instead of letting a bad log call break its caller.
        EngineLogger.Settings.Log(LogLevels.Error)("broken {0", 1);
        var line = Assert.Single(_console.Lines(LogConsoleLevel.Error));
        Assert.StartsWith("[Error] :EngineLogger.Settings: broken {0 as ", line);
    }

    [Fact]
    public void Fatal_is_one_error_line_then_the_exception_entry()
    {
        var cause = new InvalidOperationException("boom");
        EngineLogger.Behaviour.Fatal(cause)("Unhandled exception in LifeCycle Method: {0}::{1}", "Root/Child", "OnActiveChanged");
        Assert.Equal(2, _console.Entries.Count);
        Assert.Equal(new LogConsoleEntry(LogConsoleLevel.Error, "[Fatal] :EngineLogger.Behaviour: Unhandled exception in LifeCycle Method: Root/Child::OnActiveChanged", null, null), _console.Entries[0]);
        // The cause travels inside a LoggedException as its inner exception, so the recorded type
        // differs from the one thrown while the original object is still reachable.
        var logged = Assert.IsType<LoggedException>(_console.Entries[1].Exception);
        Assert.Same(cause, logged.InnerException);
    }

    [Fact]
    public void Categories_are_registered_in_order()
    {
        Assert.Equal(new[] { "AutoPlay", "Behaviour", "Settings", "TrackDestroys" }, EngineLogger.Instance.categories.Select(c => c.Name));
        Assert.Contains(EngineLogger.Behaviour, LoggerRegistry.categories);
        Assert.Contains(EngineLogger.Instance, LoggerRegistry.loggers);
    }

    /// <summary>
    /// A null in the last column means that no line may be written. A null message with logs on
    /// still prints the time prefix and its trailing space.
    /// </summary>
    [Theory]
    [InlineData(true, "hola", "<b><color=yellow>[14:03:27]</color></b> hola")]
    [InlineData(true, null, "<b><color=yellow>[14:03:27]</color></b> ")]
    [InlineData(false, "hola", null)]
    public void Debug_log_lines_print_only_with_logs_on(bool showLogs, string? message, string? line)
    {
        _scope.Services.ShowLogs = showLogs;
        // A fixed clock makes the time in the prefix predictable; it is read through the scope, so
        // it has to be set before the first log call.
        _scope.Services.LogClock = () => new DateTime(2026, 12, 23, 14, 3, 27);
        Zor_Debug.Log(message);
        Zor_Debug.LogWarning(message);
        Zor_Debug.LogError(message);
        if (line is null)
        {
            Assert.Empty(_console.Entries);
            return;
        }
        Assert.Equal(new[] { LogConsoleLevel.Info, LogConsoleLevel.Warning, LogConsoleLevel.Error }, _console.Entries.Select(e => e.Level));
        Assert.All(_console.Entries, e => Assert.Equal(line, e.Message));
    }
}

[Collection(KitRegistries.Name)]
public class IocTests
{
    public interface IGreeter : IService { string Hi(); }
    sealed class Greeter : IGreeter { public string Hi() => "hola"; }

    [Fact]
    public void A_bridge_without_injector_raises()
    {
        // Two different errors for a similar lack: the plain bridge needs an injector to have
        // given it a container, while the on-demand bridge looks for an active container itself
        // and reports that there is none.
        var bridge = new ServiceBridge<IGreeter>();
        var e = Assert.Throws<LazyInjectionIsMissingInjector>(() => bridge.Service);
        Assert.Equal($"Service '{typeof(IGreeter).FullName}' can not be loaded because no container was found", e.Message);
        Assert.Throws<NoActiveContainer>(() => new OnDemandServiceBridge<IGreeter>().Service);
    }

    [Fact]
    public void The_on_demand_bridge_resolves_once_from_the_active_container()
    {
        var first = new ServiceContainer();
        first.Register<IGreeter>(new Greeter());
        ActiveContainer.Push(first);
        // Building the bridge resolves nothing; the first read of Service does, so that read must
        // happen while the container is still active.
        var bridge = new OnDemandServiceBridge<IGreeter>();
        IGreeter resolved;
        try
        {
            resolved = bridge.Service;
            Assert.Equal("hola", resolved.Hi());
        }
        finally
        {
            ActiveContainer.Pop(first);
        }
        // Kept after the container is gone.
        Assert.Same(resolved, bridge.Service);
    }

    /// <summary>
    /// The field is never assigned in code: the container finds it through its attribute and fills
    /// it from the registered services.
    /// </summary>
    public sealed class Needy
    {
        [InjectionPoint] public IGreeter? greeter;
    }

    [Fact]
    public void Injection_points_are_filled()
    {
        var c = new RootDependencyContainer();
        c.Register<IGreeter>(new Greeter());
        var needy = new Needy();
        c.ResolveInjectionPoints(needy);
        Assert.Equal("hola", needy.greeter!.Hi());
        // The container can also be reached as a service, and what comes back is the same instance
        // and not a wrapper.
        Assert.Same(c, c.Services.Service);
    }
}

/// <summary>
/// An actor that throws from a chosen hook on demand. The flags are read when the hook runs, so
/// they can be set at creation or later, and the counter shows whether start was still reached.
/// </summary>
public sealed class FailingActor : ActorBase<FailingActor>
{
    public bool failOnAwake, failOnActive;
    public int starts;

    public override void OnAwake()
    {
        // The base call comes before the throw, so the actor's own awake work is done even in the
        // failing case.
        base.OnAwake();
        if (failOnAwake) throw new InvalidOperationException("awake failed");
    }

    public override void OnStart() => starts++;

    public override void OnActiveChanged(bool bEnable)
    {
        if (failOnActive) throw new InvalidOperationException("active failed");
    }
}

/// <summary>
/// Adds nothing to its base, so it shows the default behaviour: it does not create itself when
/// asked for and has to be placed.
/// </summary>
public sealed class LocalSingleton : DefaultActorSingleton<LocalSingleton> { }

[Collection(KitRegistries.Name)]
public class ActorTests : IDisposable
{
    readonly EngineHarness _h = new();
    readonly RecordingLogConsole _console = new();

    /// <summary>
    /// The scope is bound to the harness's engine and gets the recorder before the first scene
    /// loads, so errors during loading are recorded too. Both scenes are empty and serve only as
    /// places to load.
    /// </summary>
    public ActorTests()
    {
        new ServicesScope(_h.Engine).Services.Console = _console;
        _h.Engine.Scenes.Register("Scene", _ => { });
        _h.Engine.Scenes.Register("Next", _ => { });
        _h.LoadScene("Scene");
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_failing_hook_is_reported_at_fatal_level_and_goes_no_further()
    {
        var root = new GameObject(_h.Engine, "Root");
        var child = new GameObject(_h.Engine, "Child", root.Transform);
        // The flag is set in the callback passed to AddComponent, so that it is already true when
        // awake runs.
        var actor = child.AddComponent<FailingActor>(a => a.failOnAwake = true);
        _h.Step();

        Assert.Equal(1, actor.starts); // later hooks still run
        var line = _console.Lines(LogConsoleLevel.Error).First();
        // During awake the path starts with the scene name and an arrow, while the later
        // OnActiveChanged report has the object path alone.
        Assert.Equal("[Fatal] :EngineLogger.Behaviour: Unhandled exception in LifeCycle Method: Scene->Root/Child::OnAwake", line);

        _console.Clear();
        // Set only now, so the earlier activation passed without error and disabling the actor is
        // what triggers this one.
        actor.failOnActive = true;
        actor.Enabled = false;
        Assert.Contains("[Fatal] :EngineLogger.Behaviour: Unhandled exception in LifeCycle Method: Root/Child::OnActiveChanged", _console.Lines(LogConsoleLevel.Error));
    }

    [Fact]
    public void A_singleton_that_cannot_spawn_answers_none_until_one_is_placed()
    {
        Assert.Null(LocalSingleton.Instance);
        var placed = new GameObject(_h.Engine, "Placed").AddComponent<LocalSingleton>();
        Assert.Same(placed, LocalSingleton.Instance);
        Assert.True(placed.GameObject.IsKeptAcrossScenes);

        // A second instance does not take over: it is destroyed as soon as it is added, and the
        // first stays the one that is returned.
        var second = new GameObject(_h.Engine, "Second").AddComponent<LocalSingleton>();
        Assert.False(second.IsAlive);
        Assert.Same(placed, LocalSingleton.Instance);
    }

    [Fact]
    public void The_routine_host_spawns_and_survives_scene_loads()
    {
        var host = CoroutineHost.Instance!;
        Assert.Equal(typeof(CoroutineHost).FullName, host.GameObject.Name);
        bool ran = false;
        // The call is due at 0.5 s and the scene changes before that. Advancing 0.6 s passes the
        // due time, so it runs only if the host and its pending call outlived the load.
        host.Invoke(() => ran = true, 0.5f);
        _h.LoadScene("Next");
        _h.Advance(0.6);
        Assert.True(ran);
        Assert.Same(host, CoroutineHost.Instance);
    }

    [Fact]
    public void Object_paths_and_persistence_of_roots_only()
    {
        var root = new GameObject(_h.Engine, "Canvas");
        var child = new GameObject(_h.Engine, "Panel", root.Transform);
        var leaf = new GameObject(_h.Engine, "Button", child.Transform);
        Assert.Equal("Canvas/Panel/Button", leaf.GetPath());
        Assert.True(root.IsRoot());
        Assert.False(leaf.IsRoot());
        // Asking a child to persist must leave its root unmarked. Marking the root is what works,
        // and its descendants then count as kept too.
        leaf.MakePersistent();
        Assert.False(root.IsKeptAcrossScenes);
        root.MakePersistent();
        Assert.True(leaf.IsKeptAcrossScenes);
        // The same duration gives back the same wait object, so callers share it and must not keep
        // state of their own in it.
        Assert.Same(Waits.Seconds(0.25f), Waits.Seconds(0.25f));
    }
}

/// <summary>A test that makes a write fail through a folder's permission bits: those bits do not exist on Windows,
/// and root writes through them, so there it is skipped and says why.</summary>
public sealed class UnixFactNotAsRootAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is not null and shows that text as the reason. When
    /// neither condition holds it stays null and the test runs as a normal fact.
    /// </summary>
    public UnixFactNotAsRootAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Windows has no Unix permission bits";
        else if (Environment.UserName == "root") Skip = "root writes through the permission bits this test relies on";
    }
}
