using Engine;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>Where a recycling scroll view's cells come from: a scene-object pool of the cell's view template.</summary>
public class ScrollCellTemplateSource
{
    /// <summary>The message a cell hears just before it goes back to the pool.</summary>
    public const string ReturnMessage = "ScrollCellReturn";

    /// <summary>Asset path of the cell's view template.</summary>
    public string assetPath = string.Empty;

    /// <summary>Cells the pool makes at start.</summary>
    public int poolInitSize = 5;

    /// <summary>Makes the cell pool; <paramref name="callback"/> gets the pool's code, 0 once cells can be taken.</summary>
    public virtual void InitPool(Action<int>? callback)
    {
        var from = LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource;
        SceneObjectPool.InitPool(assetPath, poolInitSize, from, LoaderMgr.Priority.UI, LoaderMgr.Channel.UI, SceneObjectPoolInflationType.Double, callback);
    }

    /// <summary>A cell from the pool, still under the pool's hidden node; none (logged by the pool) before the pool exists.</summary>
    public virtual SceneObject? GetObject() => SceneObjectPool.Allocate(assetPath);

    /// <summary>Tells the cell it goes, then gives it back to the pool.</summary>
    public virtual void ReturnObject(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        trans.SceneObject.SendMessage(ReturnMessage);
        SceneObjectPool.Recycle(trans.SceneObject);
    }

    /// <summary>Frees the pool and its template, when the screen that shows the list closes.</summary>
    public virtual void Destory() => SceneObjectPool.Free(assetPath);
}
