using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// Keeps the match's sounds loaded while a match view is shown. The sound service gives each play's clip back when
/// the play ends, so without a holder every hit (several a second) would read and decode its clip again; held here,
/// resident, each play finds its clip in the loader's cache at once. <see cref="Dispose"/> gives the references back,
/// also those of loads still on their way when it comes.
/// </summary>
public sealed class MatchSounds : IDisposable
{
    private static readonly string[] Paths = [MatchFx.AttackSound, MatchFx.HitSound, MatchFx.DeathSound];

    private readonly List<string> _held = new();
    private bool _disposed;

    public MatchSounds()
    {
        var from = LoadingSetting.Instance?.GetLoadAudio ?? AssetFrom.Resource;
        foreach (var path in Paths.Distinct())
        {
            LoaderMgr.LoadAsync(path, from, LoaderMgr.Priority.LOW_PRIORITY, true, (_, _) =>
            {
                // Whatever the outcome the load counted a reference, which goes back with the view.
                if (_disposed)
                    LoaderMgr.ReleaseAsset(path);
                else
                    _held.Add(path);
            }, typeof(AudioClip), float.MaxValue, LoaderMgr.Channel.Sound);
        }
    }

    /// <summary>The paths whose loads have answered and are held now.</summary>
    public IReadOnlyList<string> Held => _held;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var path in _held)
            LoaderMgr.ReleaseAsset(path);
        _held.Clear();
    }
}
