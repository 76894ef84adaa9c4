/*
 * Exercises CodeLoader with three small fixture libraries read from the libs folder, and checks
 * how code paths turn into assembly names and symbol paths. The loader's context is static, so it
 * is reset both before and after each test; otherwise a library loaded by one test would still
 * resolve in the next. Tests load bytes in dependency order, or deliberately out of it, and then
 * run a fixture method through Call, since references are resolved on use and not on load.
 */
using System.Reflection;
using Tessel.R9.Boot;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// Loading code layers from bytes into the one shared context: later files resolve the earlier ones, calls go by
/// name, and a failure inside a called method reaches the caller as itself.
/// </summary>
[Collection("Static")]
public sealed class CodeLoaderTests : IDisposable
{
    private static readonly string Libs = Path.Combine(AppContext.BaseDirectory, "libs");

    public CodeLoaderTests() => CodeLoader.ResetContext();

    public void Dispose() => CodeLoader.ResetContext();

    private static byte[] Lib(string name) => File.ReadAllBytes(Path.Combine(Libs, name + ".dll"));

    /// <summary>
    /// Looks up the type, then its public static method taking 0 parameters, and invokes it. A
    /// missing type or method is not reported here, as the null checks are only silenced.
    /// </summary>
    private static object? Call(Assembly assembly, string type, string method) =>
        CodeLoader.InvokeStatic(CodeLoader.FindPublicStaticMethod(CodeLoader.FindType(assembly, type)!, method, 0)!);

    /// <summary>
    /// Each row pairs a label with a way of loading; the label serves as the assertion's message,
    /// telling which way failed.
    /// </summary>
    public static TheoryData<string, Func<byte[], Assembly>> Loaders => new()
    {
        { "the loader's own call", bytes => CodeLoader.LoadFromBytes(bytes, null) },
        // The boot layer loads the files after it straight into the context that holds it.
        { "the context directly", bytes => CodeLoader.Context.LoadFromStream(new MemoryStream(bytes)) },
    };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void The_third_of_three_code_files_resolves_the_first_two(string how, Func<byte[], Assembly> load)
    {
        load(Lib("CodeLibA"));
        load(Lib("CodeLibB"));
        var third = load(Lib("CodeLibC"));

        // Equals on the boxed result also demands the type: a null or a long 23 would fail.
        Assert.True(23.Equals(Call(third, "Tessel.Fixtures.LibC", "Sum")), how);
        Assert.All(third.GetReferencedAssemblies().Where(n => n.Name!.StartsWith("CodeLib", StringComparison.Ordinal)), n =>
            Assert.Same(CodeLoader.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(CodeLoader.Context.LoadFromAssemblyName(n))));
    }

    [Fact]
    public void A_code_file_loaded_before_its_libraries_fails_when_it_needs_them()
    {
        var third = CodeLoader.LoadFromBytes(Lib("CodeLibC"), null);
        // Loading the third library alone succeeds. The missing references surface only when Sum
        // runs, so the call is what must throw.
        Assert.Throws<FileNotFoundException>(() => Call(third, "Tessel.Fixtures.LibC", "Sum"));
    }

    [Fact]
    public void An_exception_of_the_called_method_is_not_wrapped()
    {
        CodeLoader.LoadFromBytes(Lib("CodeLibA"), null);
        CodeLoader.LoadFromBytes(Lib("CodeLibB"), null);
        var third = CodeLoader.LoadFromBytes(Lib("CodeLibC"), null);
        // Plain reflection would raise TargetInvocationException here, and Assert.Throws accepts
        // the exact type only, so a wrapped exception fails the test.
        var e = Assert.Throws<InvalidOperationException>(() => Call(third, "Tessel.Fixtures.LibC", "Fail"));
        Assert.Equal("LibC failed on purpose", e.Message);
    }

    [Fact]
    public void A_packaged_assembly_is_loaded_by_name_into_the_shared_context_once()
    {
        CodeLoader.AddPackageFolder(Libs);
        var first = CodeLoader.LoadByName("CodeLibA");
        // The different casing must find the same assembly, not load a second copy.
        Assert.Same(first, CodeLoader.LoadByName("codelibA"));
        Assert.Same(CodeLoader.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(first));
        // What the default context already holds is never loaded a second time.
        Assert.Same(typeof(Tessel.R9.FirmWare.ULogger).Assembly, CodeLoader.LoadByName("FirmWare"));
        Assert.Throws<FileNotFoundException>(() => CodeLoader.LoadByName("NoSuchLayer"));
        // A name carrying a folder part is refused as an argument, even though CodeLibA exists in
        // the package folder.
        Assert.Throws<ArgumentException>(() => CodeLoader.LoadByName("../CodeLibA"));
    }

    /// <summary>
    /// Both slash kinds separate folders, and only the last ending is cut: "Lib.x.dll" gives
    /// "Lib.x".
    /// </summary>
    [Theory]
    [InlineData("Script/Framework.bytes", "Framework")]
    [InlineData("Script/Game", "Game")]
    [InlineData("Framework", "Framework")]
    [InlineData("a\\b\\Lib.x.dll", "Lib.x")]
    public void The_name_of_a_code_path_is_its_file_name_without_folder_and_ending(string path, string name) =>
        Assert.Equal(name, CodeLoader.NameOfPath(path));

    /// <summary>
    /// The replacement covers the whole path, folders included, so "a.bytes" becomes "a_mdb.bytes";
    /// a path without the ending comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Script/Framework.bytes", "Script/Framework_mdb.bytes")]
    [InlineData("Script/a.bytes/Framework.bytes", "Script/a_mdb.bytes/Framework_mdb.bytes")]
    [InlineData("Script/Framework", "Script/Framework")]
    public void The_symbol_twin_replaces_every_code_ending(string path, string twin) =>
        Assert.Equal(twin, Tessel.R9.FirmWare.Entry.SymbolPath(path));
}
