/*
 * Drives the three-stage start on the headless host and checks both its good end and its failures.
 * A test builds a package with StartWorld, sets any loader or debugger switches, creates the #Main
 * object that carries Main, and steps frames until the game has started or StartFailure holds a
 * reason. The switches are set before #Main exists so that the start finds them. Boot layer and
 * loader state is static, so StartWorld resets it for every case and the Static collection keeps
 * these tests from running beside others in it.
 */
using System.Net.Sockets;
using System.Reflection;
using Tessel.R9.Boot;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The three-stage start on the headless host: the entry point wakes, the boot layer hands on the framework, the
/// framework loads the sample game logic on a worker and starts its entry on the main thread, or the start ends
/// with a logged error and a reason for the screen.
/// </summary>
[Collection("Static")]
public sealed class StartTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for every case, so each one gets its own world and a
    /// fresh code context.
    /// </summary>
    private readonly StartWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A null Failure means the start must succeed; otherwise it is a fragment that both the reason
    /// and a logged error must contain.
    /// </summary>
    public sealed record StartCase(string Name, bool FrameworkFromBundle, bool GameFromBundle, bool Interpreted, string Game = "Game.dll", string? EntryClass = null, string? EntryMethod = null, string? Failure = null)
    {
        /// <summary>
        /// The generated text of a record would list its properties; the name alone keeps case
        /// listings and messages short.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Corrupt.dll is packed under the asset name Script/Game, so its error still names
    /// Script/Game. A missing entry method is worded differently on the two paths: "no entry method
    /// Begin" natively, "no method Begin" when interpreted.
    /// </summary>
    public static TheoryData<StartCase> StartCases =>
    [
        new("native, framework and game from the package", false, false, false),
        new("native, framework and game from bundles", true, true, false),
        new("native, framework from bundles, game from the package", true, false, false),
        new("interpreted, from bundles", true, true, true),
        new("interpreted, from the package", false, false, true),
        new("corrupt game code", true, true, false, Game: "Corrupt.dll", Failure: "the game logic Script/Game could not be loaded (EXCEPTION_IN_THREAD)"),
        new("corrupt game code, interpreted", true, true, true, Game: "Corrupt.dll", Failure: "could not be loaded (EXCEPTION_IN_THREAD)"),
        new("missing entry type", true, true, false, EntryClass: "Tessel.R9.Game.Nowhere", Failure: "the game logic has no entry type Tessel.R9.Game.Nowhere"),
        new("missing entry type, interpreted", true, true, true, EntryClass: "Tessel.R9.Game.Nowhere", Failure: "the game logic has no entry type Tessel.R9.Game.Nowhere"),
        new("missing entry method", false, false, false, EntryMethod: "Begin", Failure: "has no entry method Begin"),
        new("missing entry method, interpreted", false, false, true, EntryMethod: "Begin", Failure: "has no method Begin"),
    ];

    [Theory]
    [MemberData(nameof(StartCases))]
    public void A_start_reaches_the_game_entry_once_on_the_main_thread_or_ends_with_its_reason(StartCase c)
    {
        _s.Build(c.FrameworkFromBundle, c.GameFromBundle, c.Interpreted, c.Game, c.EntryClass, c.EntryMethod);
        var main = new Engine.SceneObject("#Main", typeof(Main));
        _s.RunStart();

        if (c.Failure is null)
        {
            Assert.Null(StartFailure.Reason);
            Assert.Equal(1, _s.GameStarts);
            // RunStart steps the frames on this thread, so an entry called straight from the
            // loading worker would show another thread id.
            Assert.Equal(Environment.CurrentManagedThreadId, _s.GameThread);
            Assert.Equal(c.Interpreted, Main.IsRunInterpreted);
            // Not null here, because the start count of 1 was itself read from this assembly by
            // reflection.
            var game = _s.GameAssembly!;
            // Interpreted, the game logic lives only in the script domain; natively, in the shared code context.
            Assert.Equal(!c.Interpreted, StartWorld.InSharedContext("Game"));
            // Natively there may be no script domain at all; a null Appdomain counts as "not a
            // script type".
            Assert.Equal(c.Interpreted, Main.Appdomain?.IsScriptType(game.GetType(StartWorld.GameEntry)) ?? false);
            // The game logic binds to the boot layer the test process holds: one copy of each layer.
            var firmware = game.GetReferencedAssemblies().Single(n => n.Name == "FirmWare");
            Assert.Same(typeof(ULogger).Assembly, (StartWorld.ContextOf(game) ?? System.Runtime.Loader.AssemblyLoadContext.Default).LoadFromAssemblyName(firmware));
            // Interpreted, the script host's converter joins the JSON defaults under its resolver; natively, neither.
            var settings = Newtonsoft.Json.JsonConvert.DefaultSettings!();
            Assert.Equal(c.Interpreted, settings.ContractResolver is ScriptContractResolver);
            Assert.Equal(c.Interpreted ? 1 : 0, settings.Converters.Count(converter => converter is ScriptObjectConverter));
        }
        else
        {
            // A failed start must leave the entry uncalled and give the same text to the screen
            // reason and to the log.
            Assert.Equal(0, _s.GameStarts);
            Assert.Contains(c.Failure, StartFailure.Reason ?? "(no reason)", StringComparison.Ordinal);
            Assert.Contains(_s.W.Errors, e => e.Contains(c.Failure, StringComparison.Ordinal));
        }

        // Reading main here keeps the scene object reachable until the run is over.
        Assert.NotNull(main);
    }

    /// <summary>
    /// Broken.bytes is Corrupt.dll packed in the framework bundle. The third case puts a missing
    /// file before a loadable one, so a single failure must end the whole list without handing on
    /// Framework.bytes.
    /// </summary>
    public static TheoryData<string[], string> CodeListCases => new()
    {
        { ["Script/Missing.bytes"], "程序集 Script/Missing.bytes 加载失败 Code: PATH_NOT_FOUND" },
        { ["Script/Broken.bytes"], "the code file Script/Broken.bytes cannot be loaded" },
        { ["Script/Missing.bytes", "Script/Framework.bytes"], "程序集 Script/Missing.bytes 加载失败 Code: PATH_NOT_FOUND" },
        { [], "the list of framework code files is empty" },
    };

    [Theory]
    [MemberData(nameof(CodeListCases))]
    public void A_framework_code_list_that_cannot_be_loaded_ends_the_start_with_its_error(string[] paths, string error)
    {
        _s.Build(frameworkFromBundle: true, gameFromBundle: true, interpreted: false);
        _ = new Engine.SceneObject("#Main", typeof(Main));
        var handed = 0;
        // Calls the loader directly with the case's list; the callback does no more than count
        // what is handed on.
        Tessel.R9.FirmWare.Entry.LoadAssembly(paths, (_, _) => handed++);
        _s.W.StepUntil(() => StartFailure.Reason is not null);
        // Five more frames after the reason appears give a late callback the chance to show
        // itself.
        _s.W.Host.Step(5, 0.01f);

        Assert.Equal(0, handed);
        Assert.Contains(_s.W.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.NotNull(StartFailure.Reason);
    }

    [Fact]
    public void Code_files_from_bundles_load_one_per_frame_and_only_the_last_is_handed_on()
    {
        _s.Build(frameworkFromBundle: true, gameFromBundle: true, interpreted: false);
        Assembly? handed = null;
        Tessel.R9.FirmWare.Entry.LoadAssembly(["Script/Framework.bytes"], (_, a) => handed = a);
        // Nothing is handed on inside the call itself; the result comes while later frames are
        // stepped.
        Assert.Null(handed);
        _s.W.StepUntil(() => handed is not null);
        // The test process holds the framework already: the bundle's copy is not loaded a second time.
        Assert.Same(typeof(Entry).Assembly, handed);
    }

    /// <summary>
    /// The last two rows each take away one condition, so neither the setting nor the symbols alone
    /// may open the port.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_script_debugger_listens_on_the_loopback_address_only_with_symbols_and_the_debug_setting(bool setting, bool symbols, bool listens)
    {
        // Port 0 lets the system pick a free port. It is read while the probe listens and released
        // again, so that the debugger can bind it.
        using var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _s.Build(true, true, interpreted: true, debugService: setting, gameSymbols: symbols);
        Main.DebugPort = port;
        _ = new Engine.SceneObject("#Main", typeof(Main));
        _s.RunStart();

        Assert.Equal(1, _s.GameStarts);
        // A null port is how the script domain shows that no debugger is listening.
        Assert.Equal(listens ? port : null, Main.Appdomain!.DebugPort);
        if (listens)
        {
            using var client = new TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            using var reader = new StreamReader(client.GetStream());
            // The greeting line proves that the script debugger answers on this port, not some
            // other listener.
            Assert.Equal("tessel-script-debug/1", reader.ReadLine());
        }
    }

    [Fact]
    public void A_debug_port_already_taken_is_logged_and_the_game_still_starts()
    {
        // Stays open until the test ends, so the debugger's own attempt to bind the same port must
        // fail.
        using var taken = new TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // Symbols are packed by default, so with the debug setting on both conditions for
        // listening are met and the attempt is really made.
        _s.Build(true, true, interpreted: true, debugService: true);
        Main.DebugPort = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        _ = new Engine.SceneObject("#Main", typeof(Main));
        _s.RunStart();

        Assert.Equal(1, _s.GameStarts);
        Assert.Null(Main.Appdomain!.DebugPort);
        Assert.Contains(_s.W.Errors, e => e.Contains("The script debugger cannot listen on 127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public void Where_code_cannot_be_loaded_at_run_time_the_game_is_taken_from_the_package_by_name()
    {
        _s.Build(false, false, interpreted: false);
        // The folder is where Game.dll can be found by name once loading code at run time is
        // forbidden. StartWorld clears the switch again on dispose.
        CodeLoader.AddPackageFolder(_s.Code);
        CodeLoader.SetRuntimeCodeAllowed(() => false);
        _ = new Engine.SceneObject("#Main", typeof(Main));
        _s.RunStart();

        Assert.Equal(1, _s.GameStarts);
        // An assembly loaded from bytes has no file path to report, so this path shows that the
        // file itself was loaded.
        Assert.Equal(Path.Combine(_s.Code, "Game.dll"), _s.GameAssembly!.Location);
    }
}
