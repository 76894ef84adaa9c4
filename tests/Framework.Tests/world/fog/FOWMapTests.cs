/*
 * Checks a fog grid from construction to release by driving its passes through different
 * schedulers. A pass starts in SetVisible, which copies the players and hands the work to the
 * map's scheduler; the pass marks cells and folds them into the mask, and RefreshFOWTexture then
 * takes the result on the calling thread. The inline scheduler finishes a pass inside the call,
 * the recording one holds it until RunAll, and the thread pool runs it beside the test. Gated
 * obstacle data holds a pass in the middle or makes it throw, so that locking and failure can be
 * observed.
 */
using System.Numerics;
using Engine.Diagnostics;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>The grid's geometry, its passes (snapshot, lock, failures) and its release.</summary>
[Collection("Static")]
public sealed class FOWMapTests
{
    /// <summary>
    /// The thread comes back already started, so that callers can join it with a time limit. Being
    /// a background thread, one stuck on a lock fails the join but cannot keep the test process
    /// alive.
    /// </summary>
    private static Thread OnThread(Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// The size serves as both world extent and cell count, so each cell is one unit wide and
    /// position (5, 0, 5) falls in cell (5, 5).
    /// </summary>
    private static FOWMap Grid(FogMaskType type = FogMaskType.BasicFOV, int size = 10) =>
        new(type, Vector3.Zero, size, size, size, size) { Scheduler = FOWPassScheduler.Inline };

    /// <summary>
    /// The two cast values lie outside the named mask types and must leave the grid without a
    /// calculator instead of failing in the constructor.
    /// </summary>
    [Theory]
    [InlineData(FogMaskType.AccurateFOV, typeof(FOVAccurate))]
    [InlineData(FogMaskType.BasicFOV, typeof(FOVSimple))]
    [InlineData(FogMaskType.Circular, typeof(CircularMask))]
    [InlineData((FogMaskType)3, null)]
    [InlineData((FogMaskType)(-1), null)]
    public void The_mask_type_picks_the_calculator(FogMaskType type, Type? expected)
    {
        var map = Grid(type);
        Assert.Equal(expected, map.CalculaterBase?.GetType());
    }

    [Fact]
    public void The_default_grid_has_cells_of_a_sixth_of_ten_units()
    {
        // 200 units over 120 cells give a step of 1.667, and its inverse is 120 / 200 = 0.6.
        var map = new FOWMap(FogMaskType.BasicFOV, new Vector3(0, 0.75f, 0), 200, 200, 120, 120);
        Assert.Equal(200f / 120f, map.DeltaX, 5);
        Assert.Equal(0.6f, map.InvDeltaZ, 5);
        Assert.Equal((120, 120, 120, 120), (map.TexWidth, map.TexHeight, map.MaskTexture!.Width, map.MaskTexture.Height));
        Assert.Equal(120 * 120, map.MaskTexture.ColorBuffer.Length);
    }

    [Fact]
    public void A_grid_without_a_calculator_still_ends_its_pass()
    {
        var map = Grid((FogMaskType)7);
        map.SetVisible([new FakeFowPlayer(new Vector3(5, 0, 5), 3)]);
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, map.MaskTexture!.UpdateFlag);
        // A refresh reports true for a pass that ended without a change too, so a caller waiting
        // for the pass is not left hanging.
        Assert.True(map.RefreshFOWTexture());
    }

    [Fact]
    public void Ready_made_obstacle_data_lets_the_calculators_mark_nothing()
    {
        var map = Grid(FogMaskType.Circular);
        map.SetMapData(new GatedMapData { IsPregeneration = true });
        map.SetVisible([new FakeFowPlayer(new Vector3(5, 0, 5), 3)]);
        // EndUpdate rather than Changed is the proof that no cell was marked, since a pass with
        // marked cells would have folded them.
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, map.MaskTexture!.UpdateFlag);
    }

    [Fact]
    public void A_pass_works_on_the_positions_and_radii_copied_when_it_was_queued()
    {
        var scheduler = new RecordingScheduler();
        var map = Grid();
        map.Scheduler = scheduler;
        var player = new FakeFowPlayer(new Vector3(1.5f, 0, 1.5f), 1f);
        map.SetVisible([player], recordPassWay: false);
        // The player leaves cell (1, 1) for cell (8, 8) while the pass is still queued; a pass
        // that read the live player would light the wrong cell.
        player.Position = new Vector3(8.5f, 0, 8.5f);
        player.FowRadius = 5f;
        // Copied here so that any read made later by the pass shows up as a difference from the
        // player's own list.
        var readers = player.ReadOnThreads.ToList();

        var state = Assert.IsType<FOWPassState>(Assert.Single(scheduler.Queued).State);
        Assert.False(state.RecordPassWay);
        // Run on another thread, so that a player read inside the pass would also record a foreign
        // thread id.
        Assert.True(OnThread(scheduler.RunAll).Join(TimeSpan.FromSeconds(10)));

        Assert.True(map.IsVisibleInMap(1, 1));
        Assert.False(map.IsVisibleInMap(8, 8));
        Assert.Equal(readers, player.ReadOnThreads);
        Assert.All(readers, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void A_pass_queued_before_the_release_finds_the_grid_released_and_does_nothing()
    {
        using var log = new LogCapture();
        var scheduler = new RecordingScheduler();
        var map = Grid();
        map.Scheduler = scheduler;
        map.SetVisible([new FakeFowPlayer(new Vector3(5, 0, 5), 3)]);
        map.Release();
        scheduler.RunAll();
        Assert.True(map.IsReleased);
        Assert.Null(map.MaskTexture);
        Assert.Null(map.CalculaterBase);
        Assert.Null(map.FOVCalculator);
        Assert.False(map.IsVisibleInMap(5, 5));
        Assert.False(map.RefreshFOWTexture());
        // The late pass has to notice the release and return; running into the missing mask would
        // have left an error in the log.
        Assert.Empty(log.Lines);

        // A released grid does not even queue work, so the queue stays as empty as RunAll left it.
        map.SetVisible([new FakeFowPlayer(new Vector3(5, 0, 5), 3)]);
        Assert.Empty(scheduler.Queued);
    }

    [Fact]
    public void A_failing_pass_is_logged_and_still_ends()
    {
        using var log = new LogCapture();
        var map = Grid();
        map.SetMapData(new GatedMapData { Throw = true });
        map.SetVisible([new FakeFowPlayer(new Vector3(5, 0, 5), 3)]);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("obstacle data failed"));
        // The failure must not leave the flag at None, because the refresh below would then return
        // false and the pass would seem never to end.
        Assert.NotEqual(FOWMaskTexture.UpdateMark.None, map.MaskTexture!.UpdateFlag);
        Assert.True(map.RefreshFOWTexture());
    }

    [Fact]
    public void The_main_thread_reads_the_mask_while_a_pass_runs_and_release_waits_for_it()
    {
        var data = new GatedMapData();
        var map = Grid();
        map.Scheduler = FOWPassScheduler.ThreadPool;
        map.SetMapData(data);
        map.SetVisible([new FakeFowPlayer(new Vector3(5, 0, 5), 3)]);
        // Without this wait the reads and the release could run before the pass takes the lock,
        // and the test would prove nothing.
        Assert.True(data.Entered.Wait(TimeSpan.FromSeconds(10)), "the pass did not start");

        // The pass holds the grid's lock inside the calculator; the mask's reads do not wait for it.
        var result = (true, true);
        // The result starts as (true, true), so (false, false) can only come from the finished
        // reads: nothing is folded yet, so no cell is visible and there is nothing to upload.
        var reads = OnThread(() => result = (map.IsVisibleInMap(5, 5), map.RefreshFOWTexture()));
        Assert.True(reads.Join(TimeSpan.FromSeconds(10)), "a mask read waited for the pass");
        Assert.Equal((false, false), result);

        var release = OnThread(map.Release);
        // This join is expected to time out, as Release needs the lock that the gated pass holds
        // until Open is called.
        Assert.False(release.Join(TimeSpan.FromMilliseconds(200)), "release did not wait for the running pass");
        data.Open();
        Assert.True(release.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(map.MaskTexture);
    }

    /// <summary>
    /// A burst of passes on the thread pool alternates between two explorers whose views do not overlap, while the
    /// main thread keeps refreshing: every upload shows one whole fold.
    /// </summary>
    [Fact]
    public void Uploads_never_show_a_half_folded_pass()
    {
        const int Size = 256;
        var map = new FOWMap(FogMaskType.Circular, Vector3.Zero, Size, Size, Size, Size) { Scheduler = FOWPassScheduler.ThreadPool };
        // Radius 30 around column 40 covers columns 10 to 70, and around column 215 columns 185 to
        // 245, so each view stays in its own half of the 256 columns.
        FakeFowPlayer[] west = [new FakeFowPlayer(new Vector3(40.5f, 0, 128.5f), 30)];
        FakeFowPlayer[] east = [new FakeFowPlayer(new Vector3(215.5f, 0, 128.5f), 30)];
        for (var round = 0; round < 400; round++)
            map.SetVisible(round % 2 == 0 ? west : east);
        var uploads = 0;
        var deadline = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < deadline)
        {
            if (!map.RefreshFOWTexture())
                continue;
            var rgba = map.GetFOWTexture()!.Image.Rgba;
            int westSeen = 0, eastSeen = 0;
            for (var i = 0; i < Size * Size; i++)
            {
                // Byte 1 of each four is green, the cells seen by the latest pass; red and blue
                // may rightly still show the other explorer.
                if (rgba[i * 4 + 1] != 0)
                {
                    if (i % Size < Size / 2)
                        westSeen++;
                    else
                        eastSeen++;
                }
            }
            Assert.True(westSeen == 0 || eastSeen == 0, $"upload {uploads} shows both views");
            // 2821 is the number of whole-cell offsets with dx * dx + dz * dz <= 900, so a smaller
            // count means that an upload caught a fold part way.
            Assert.True(westSeen + eastSeen is 2821, $"upload {uploads} shows {westSeen + eastSeen} cells of a view of 2821");
            uploads++;
        }
        map.Release();
        // Guards against a run in which no refresh succeeded and the checks in the loop were never
        // reached.
        Assert.True(uploads > 0);
    }
}
