using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>A queued effect request; pooled, so only the callback is cleared when it goes back.</summary>
public sealed class LoadEffectCache
{
    public string assetPath = string.Empty;
    public int layer;
    public LoaderMgr.Priority priority;
    public bool cache;
    public bool autoFree;
    public bool autoStop = true;
    public bool doFilter;
    public Action<Effect?>? onFinishCallback;

    public void Free()
    {
        onFinishCallback = null;
        ObjectPool<LoadEffectCache>.Free(this);
    }
}
