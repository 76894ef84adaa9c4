/*
 * Tests KinetTrackController, which plays animator states on a plain scene object instead of a
 * character. Load starts the asynchronous load and steps the world until the callback has
 * delivered a code and, on success, the track.
 */
using Engine;
using Engine.Animation;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.actors.pose;

[Collection("Static")]
public sealed class KinetTrackControllerTests : IDisposable
{
    private readonly PoseWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (int Code, KinetTrackController? Track) Load(SceneObject root, string path)
    {
        // -1 stands for "no answer yet" and ends the stepping once it is replaced.
        var result = (Code: -1, Track: (KinetTrackController?)null);
        KinetTrackController.LoadAnimatorAysnc(root, path, LoaderMgr.Priority.ENTITY, (code, track) => result = (code, track));
        _w.W.StepUntil(() => result.Code != -1);
        return result;
    }

    [Fact]
    public void A_track_is_off_until_played_replays_from_its_start_and_stops()
    {
        var root = new SceneObject("Banner");
        var (code, track) = Load(root, PoseWorld.Controller);

        Assert.Equal(0, code);
        Assert.False(track!.Animator.Enabled);
        track.PlayTrack("Run");
        _w.Wait(0.3f);
        Assert.True(track.Animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        var played = track.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Assert.True(played > 0.2f);

        track.PlayTrack("Run");
        _w.Wait(0.01f);
        // Playing the same state again must restart it: after 0.01 s the time has to be well below
        // what 0.3 s had reached, not beyond it.
        Assert.True(track.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < played / 4f);

        track.StopTrack();
        Assert.False(track.Animator.Enabled);
        EngineObject.DestroyImmediate(root);
        // With the root destroyed, the animator is gone as well; both calls must then pass without
        // throwing.
        track.PlayTrack("Run");
        track.StopTrack();
    }

    [Fact]
    public void An_object_with_an_animator_keeps_it_and_gets_the_controller()
    {
        var root = new SceneObject("Door");
        var own = root.AddComponent<Animator>();

        var (_, track) = Load(root, PoseWorld.Controller);

        Assert.Same(own, track!.Animator);
        Assert.NotNull(own.Controller);
    }

    [Fact]
    public void A_failed_load_is_logged_and_a_root_gone_meanwhile_is_a_cancel()
    {
        var (code, track) = Load(new SceneObject("Flag"), "Model/None.ctrl");
        Assert.NotEqual(0, code);
        Assert.Null(track);
        Assert.Contains(_w.Errors, e => e.Contains("Animator [Model/None.ctrl] load failed:", StringComparison.Ordinal));

        var gone = new SceneObject("Gone");
        var result = -1;
        KinetTrackController.LoadAnimatorAysnc(gone, PoseWorld.Controller, LoaderMgr.Priority.ENTITY, (c, _) => result = c);
        // The root goes before any step, so the load finds it missing when it completes and
        // reports a cancel, not a failure.
        EngineObject.DestroyImmediate(gone);
        _w.W.StepUntil(() => result != -1);
        Assert.Equal((int)LocalCode.CANCELED, result);
    }
}
