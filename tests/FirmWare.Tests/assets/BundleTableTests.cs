/*
 * Pins down the rules of the static bundle table behind Holder: how references on an entry are
 * counted and when the entry may leave. Tests insert entries, link some with SetDependencies, call
 * TryUnload or Clear, and look at what remains. An entry leaves only at a count of zero, and one
 * whose dontCache is false, called resident here, also needs force. Since the table is shared, the
 * class sits in the Static collection, whose tests do not run in parallel.
 */
using Engine;
using Engine.Assets;
using Tessel.Tools.ContentBuilder;
using Holder = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader.ABundleHolder;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class BundleTableTests : IDisposable
{
    private readonly AssetsWorld _w = new();

    /// <summary>A loaded entry for a tiny bundle of that name.</summary>
    private Holder.ABundleCache Loaded(string name, bool dontCache = true)
    {
        var path = Path.Combine(_w.Root, "b-" + name.Replace('/', '_'));
        BundleWriter.Write(path, name, [new BundleItem("x.txt", AssetKind.Text, [1])]);
        var entry = Holder.Insert(name, dontCache)!;
        entry.Bundle = AssetBundle.LoadFromFile(path);
        // Insert hands the entry out with a count of 1; giving that back leaves 0, the only count
        // at which TryUnload succeeds.
        entry.Release();
        return entry;
    }

    [Fact]
    public void Insert_of_a_name_already_present_is_refused_and_leaves_the_entry()
    {
        var first = Holder.Insert("ui/view", true)!;
        Assert.Equal(1u, first.RefCount);
        Assert.Null(Holder.Insert("ui/view", false));
        Assert.Contains("ABundle ui/view has been holding", _w.Errors);
        Assert.Equal(1u, first.RefCount);
        Assert.True(first.dontCache);
    }

    [Fact]
    public void Get_adds_a_reference_in_every_state_and_residency_once_asked_stays()
    {
        Assert.Null(Holder.Get("none", true));
        var entry = Holder.Insert("a", true)!;
        Assert.Same(entry, Holder.Get("a", true));
        Assert.Equal(2u, entry.RefCount);
        entry.Failed = true;
        Holder.Get("a", false);
        Assert.Equal(3u, entry.RefCount);
        // One Get with false makes the entry resident: the later Get with true adds a reference
        // but does not turn the flag back.
        Assert.False(entry.dontCache);
        Holder.Get("a", true);
        Assert.False(entry.dontCache);
    }

    [Fact]
    public void Keep_waiting_only_while_loading()
    {
        var loading = Holder.Insert("loading", true)!;
        Assert.True(loading.keepWaiting);
        var failed = Holder.Insert("failed", true)!;
        failed.Failed = true;
        Assert.False(failed.keepWaiting);
        Assert.False(Loaded("loaded").keepWaiting);
    }

    /// <summary>
    /// The first case is refused by its one holder even under force, the second by residency alone.
    /// Force overrides residency in the third, and the fourth needs none because nothing keeps the
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(1u, true, true, false)]
    [InlineData(0u, false, false, false)]
    [InlineData(0u, false, true, true)]
    [InlineData(0u, true, false, true)]
    public void Unload_needs_no_holder_and_either_no_residency_or_force(uint holders, bool dontCache, bool force, bool unloaded)
    {
        var entry = Loaded("e", dontCache);
        for (var i = 0; i < holders; i++)
            entry.Obtain();
        // Taken first because a successful unload sets entry.Bundle to null.
        var bundle = entry.Bundle!;
        Assert.Equal(unloaded, entry.TryUnload(force));
        Assert.Equal(!unloaded, Holder.Contains("e"));
        Assert.Equal(unloaded, bundle.IsAbsent());
    }

    [Fact]
    public void A_shared_dependency_leaves_with_its_last_dependent_bundle()
    {
        var shared = Loaded("shared");
        var a = Loaded("a");
        var b = Loaded("b");
        // SetDependencies takes one reference on each entry listed, so shared goes 0, 1, 2. Each
        // dependent gives its own back on leaving, and the step from 1 to 0 removes shared without
        // a call for it.
        a.SetDependencies([shared]);
        b.SetDependencies([shared]);
        Assert.Equal(2u, shared.RefCount);

        Assert.True(a.TryUnload(false));
        Assert.True(Holder.Contains("shared"));
        Assert.Equal(1u, shared.RefCount);
        Assert.True(b.TryUnload(false));
        Assert.False(Holder.Contains("shared"));
    }

    [Fact]
    public void A_resident_dependency_stays_after_its_dependents()
    {
        var shared = Loaded("shared", dontCache: false);
        var a = Loaded("a");
        a.SetDependencies([shared]);
        Assert.True(a.TryUnload(false));
        Assert.True(Holder.Contains("shared"));
        Assert.Equal(0u, shared.RefCount);
    }

    [Fact]
    public void Clear_removes_the_idle_ones_with_their_freed_dependencies_whatever_the_key_order()
    {
        var dep = Loaded("0-dep"); // sorts before its dependent
        var user = Loaded("1-user");
        // This gives dep a count of 1. A single pass in key order would meet it before 1-user
        // returns that reference, so dep has to go along with its dependent or be visited again.
        user.SetDependencies([dep]);
        Loaded("2-resident", dontCache: false);
        var held = Loaded("3-held");
        held.Obtain();
        var failed = Holder.Insert("4-failed", true)!;
        failed.Failed = true;
        failed.Release();

        Holder.Clear();
        Assert.False(Holder.Contains("0-dep"));
        Assert.False(Holder.Contains("1-user"));
        Assert.True(Holder.Contains("2-resident"));
        Assert.True(Holder.Contains("3-held"));
        Assert.False(Holder.Contains("4-failed"));
    }

    [Fact]
    public void A_failed_entry_leaves_without_touching_any_dependency()
    {
        var dep = Loaded("dep");
        dep.Obtain();
        var failed = Holder.Insert("failed", true)!;
        failed.Failed = true;
        failed.Release();
        Assert.True(failed.TryUnload(false));
        Assert.Equal(1u, dep.RefCount);
        Assert.True(Holder.Contains("dep"));
    }

    [Fact]
    public void A_release_below_zero_stays_at_zero_with_a_log_line()
    {
        var entry = Loaded("e");
        // The count is unsigned and already 0 here; a plain decrement would wrap to 4,294,967,295
        // and keep the entry in the table.
        entry.Release();
        Assert.Equal(0u, entry.RefCount);
        Assert.Single(_w.Errors);
    }

    [Fact]
    public void Unloading_keeps_the_objects_loaded_from_the_bundle()
    {
        var entry = Loaded("e");
        var asset = entry.Bundle!.LoadAsset("x.txt");
        Assert.True(entry.TryUnload(false));
        Assert.True(EngineObject.IsAlive(asset));
        Assert.Null(entry.Bundle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_bundles_whose_recorded_dependencies_name_each_other_both_leave_when_released(bool releaseFirstOne)
    {
        // The manifest read again after an update can record a -> b on one bundle and b -> a on the other.
        var a = Loaded("a");
        var b = Loaded("b");
        a.SetDependencies([b]);
        b.SetDependencies([a]);
        // b holds a reference from a, but the link that would close the ring adds none to a. With
        // 1 on both, neither could be unloaded, since force does not override a count.
        Assert.Equal((0u, 1u), (a.RefCount, b.RefCount));

        var (first, second) = releaseFirstOne ? (a, b) : (b, a);
        // If a goes first, b falls to 0 and leaves with it. If b goes first, it is refused at a
        // count of 1, and a then takes it along.
        first.TryUnload(true);
        second.TryUnload(true);

        Assert.Null(Holder.Peek("a"));
        Assert.Null(Holder.Peek("b"));
        Assert.Null(a.Bundle);
        Assert.Null(b.Bundle);
    }

    [Fact]
    public void A_long_chain_of_recorded_dependencies_unloads_without_exhausting_the_stack()
    {
        const int length = 20_000;
        var shared = Loaded("shared").Bundle;
        var chain = new Holder.ABundleCache[length];
        for (var i = 0; i < length; i++)
        {
            chain[i] = Holder.Insert("c" + i, true)!;
            chain[i].Bundle = shared; // one open bundle serves every entry: unloading it twice does nothing
            chain[i].Release();
        }

        for (var i = 0; i < length - 1; i++)
            chain[i].SetDependencies([chain[i + 1]]);
        // 256 KB over 20,000 links is about 13 bytes a link, too little for one stack frame each.
        var unloaded = false;
        // A small stack, as a worker thread may have: a walk that recursed once per link would overflow it.
        var run = new Thread(() => unloaded = chain[0].TryUnload(true), 256 * 1024);
        run.Start();
        run.Join();

        Assert.True(unloaded);
        Assert.All(chain, c => Assert.Null(Holder.Peek(c.Name)));
    }

    public void Dispose() => _w.Dispose();
}
