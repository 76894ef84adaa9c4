using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A character's attach points and the attachments hung on them. The attach step of the load chain looks the
/// skeleton's table up, loads the attachments of the load parameters one per frame, and every attachment hung on a
/// point is kept by point id and uuid, so it can be found, shown, hidden and taken off. Pooled, one per loaded
/// appearance; main thread only. Disposing it disposes the attachments hung on its points and those it made from the
/// load parameters (giving back their model references); attachments that the game logic hung under the attachment
/// root stay theirs.
/// </summary>
public sealed class AttachController : IAttachController
{
    private DoubleMap<int, string>? _meta;

    // The attachments made from the load parameters: nobody else holds them.
    private readonly List<AttachmentBase> _owned = new();

    // Counts disposals, so a set-up still loading when its controller was given back stops.
    private int _use;

    public Appearence? Appearence { get; private set; }

    /// <summary>The table's ids in table order; none without a table.</summary>
    public List<int>? AttachPointIds { get; private set; }

    /// <summary>The bone paths, index for index with <see cref="AttachPointIds"/>.</summary>
    public List<string>? AttachPointPaths { get; private set; }

    public int AttachPointCount { get; private set; }

    /// <summary>Every attachment hung on a point, in the order attached; none without a table.</summary>
    public CapList<AttachmentBase>? Attachments { get; private set; }

    /// <summary>The attachments of each point by uuid; none without a table.</summary>
    public CapDictionary<int, CapDictionary<ulong, AttachmentBase>>? AttachmentDicts { get; private set; }

    /// <summary>The skeleton's attach-point table; none (and logged) when the skeleton has none.</summary>
    public DoubleMap<int, string>? SkeletonMeta
    {
        get
        {
            if (_meta is null)
                ULogger.Error(0, "Propty Access Exception: {0} AttachMetaData Is Null", Appearence?.AppearenceLoadParam?.skeletonPath);
            return _meta;
        }
    }

    /// <summary>The object below which the bone paths start.</summary>
    public SceneObject? Skeleton => Appearence?.SkeletonRoot;

    public static AttachController Alloc(Appearence appearence)
    {
        ArgumentNullException.ThrowIfNull(appearence);
        var ctl = ObjectPool<AttachController>.Alloc();
        ctl.Appearence = appearence;
        return ctl;
    }

    /// <summary>
    /// Takes the skeleton's table and loads the load parameters' attachments in order, one per frame;
    /// <paramref name="done"/> hears once: 0, or the first failing attachment's code (the rest are then not loaded).
    /// A skeleton without a table loads none of them and reports 0.
    /// </summary>
    public void SetupAttach(Action<int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var owner = Appearence;
        if (owner is null || !EngineObject.IsAlive(owner) || owner.AppearenceLoadParam is not { } p)
        {
            done((int)LocalCode.FAILED);
            return;
        }

        var table = AppearenceMeta.Find(p.skeletonPath);
        if (table is null)
        {
            done((int)LocalCode.SUCCESS);
            return;
        }

        TakeTable(table);
        var wanted = p.Attachments;
        if (wanted is null || wanted.Length == 0)
        {
            done((int)LocalCode.SUCCESS);
            return;
        }

        // Every attachment is made, and its class checked, before the first one loads.
        var made = new AttachmentBase[wanted.Length];
        for (var i = 0; i < wanted.Length; i++)
        {
            var code = AttachmentFactory.Create(owner, wanted[i], out var attachment);
            if (code != (int)LocalCode.SUCCESS)
            {
                done(code);
                return;
            }
            made[i] = attachment!;
        }
        _owned.AddRange(made);

        var use = _use;
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(made.Length);
        foreach (var attachment in made)
            tasks.Add(next => LoadOne(use, attachment, next));
        AsyncHelper.Waterfall(tasks, code => done(use == _use ? code : (int)LocalCode.CANCELED));
    }

    /// <summary>
    /// Hangs a loaded attachment on a point, keeping its local values on the bone, and registers it there (once: an
    /// attachment already registered is moved). 0, or a logged <see cref="LocalCode.INVALID_ARG"/> for an id the
    /// table lacks (or no table, or no model), <see cref="LocalCode.MISS_NODE"/> for a path that names no bone; the
    /// attachment is then not registered.
    /// </summary>
    public int Attach(AttachmentBase attachment, int attachPointId)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        var meta = SkeletonMeta;
        if (meta is null || Attachments is null || AttachmentDicts is null)
            return (int)LocalCode.INVALID_ARG;
        if (!meta.TryGetValue(attachPointId, out var path))
        {
            ULogger.Error(0, "can`t find skeleton for id {0} in appearence :{1}", attachPointId, Appearence?.Name);
            return (int)LocalCode.INVALID_ARG;
        }

        var bone = EngineObject.IsAlive(Skeleton) ? Skeleton!.FindByPath(path) : null;
        if (!EngineObject.IsAlive(bone))
        {
            ULogger.Error(0, "appearence {0}: no bone at {1} for attach point {2}", Appearence?.Name, path, attachPointId);
            return (int)LocalCode.MISS_NODE;
        }

        if (attachment.transform is not { } t)
        {
            ULogger.Error(0, "appearence {0}: the attachment {1} has no model to hang on {2}", Appearence?.Name, attachment.Uuid, path);
            return (int)LocalCode.INVALID_ARG;
        }

        Forget(attachment);
        t.Attach(bone!.Transform, false);
        if (!AttachmentDicts.TryGetValue(attachPointId, out var byUuid))
            AttachmentDicts[attachPointId] = byUuid = CapacitiblePool<CapDictionary<ulong, AttachmentBase>>.Alloc(8);
        byUuid[attachment.Uuid] = attachment;
        Attachments.Add(attachment);
        return (int)LocalCode.SUCCESS;
    }

    /// <summary>Forgets the attachment <paramref name="uuid"/> of a point; its object stays where it is.</summary>
    public void Detach(ulong uuid, int attachPointId)
    {
        if (AttachmentDicts is null || !AttachmentDicts.TryGetValue(attachPointId, out var byUuid))
            return;
        if (byUuid.Remove(uuid, out var attachment))
            Attachments?.Remove(attachment);
    }

    /// <summary>The attachment <paramref name="uuid"/> on the point <paramref name="skeletonId"/>, or none.</summary>
    public AttachmentBase? FindAttachment(int skeletonId, ulong uuid) =>
        AttachmentDicts is not null && AttachmentDicts.TryGetValue(skeletonId, out var byUuid) && byUuid.TryGetValue(uuid, out var found) ? found : null;

    /// <summary>Shows or hides every attachment hung on a point; those under the attachment root are left alone.</summary>
    public void SetVisable(bool isVisable)
    {
        if (Attachments is null)
            return;
        foreach (var attachment in Attachments)
        {
            try
            {
                attachment.Visible = isVisable;
            }
            catch (Exception e)
            {
                // One broken attachment must not leave the others shown on a hidden character.
                ULogger.Error(0, "appearence " + Appearence?.Name + " attachment visibility", e);
            }
        }
    }

    /// <summary>Shows or hides one registered attachment; an unknown one is ignored.</summary>
    public void SetVisable(int skeletonId, ulong uuid, bool bshow)
    {
        if (FindAttachment(skeletonId, uuid) is { } attachment)
            attachment.Visible = bshow;
    }

    /// <summary>The id of the attach point whose bone is nearest to <paramref name="wordPos"/> (the earlier on a tie); 0 when no point names a bone.</summary>
    public int FindClosestAttachPoint(Vector3 wordPos)
    {
        if (AttachPointIds is null || AttachPointPaths is null || !EngineObject.IsAlive(Skeleton))
            return 0;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < AttachPointIds.Count; i++)
        {
            var bone = Skeleton!.FindByPath(AttachPointPaths[i]);
            if (!EngineObject.IsAlive(bone))
                continue;
            var distance = Vector3.Distance(wordPos, bone!.Transform.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = AttachPointIds[i];
            }
        }
        return best;
    }

    /// <summary>Disposes the attachments on its points and those it made, gives its containers back and returns to its pool.</summary>
    public void Dispose()
    {
        _use++;
        var hung = Attachments?.ToArray() ?? [];
        foreach (var attachment in _owned.Concat(hung).Distinct())
        {
            try
            {
                attachment.Dispose();
            }
            catch (Exception e)
            {
                ULogger.Error(0, "appearence " + Appearence?.Name + " attachment dispose", e);
            }
        }

        _owned.Clear();
        if (AttachmentDicts is { } dicts)
        {
            foreach (var byUuid in dicts.Values)
                byUuid.Dispose();
            dicts.Dispose();
        }
        Attachments?.Dispose();
        Attachments = null;
        AttachmentDicts = null;
        AttachPointIds = null;
        AttachPointPaths = null;
        AttachPointCount = 0;
        _meta = null;
        Appearence = null;
        ObjectPool<AttachController>.Free(this);
    }

    /// <summary>Takes <paramref name="attachment"/> off whichever point holds it.</summary>
    internal void Forget(AttachmentBase attachment)
    {
        if (AttachmentDicts is null)
            return;
        foreach (var byUuid in AttachmentDicts.Values)
        {
            if (byUuid.TryGetValue(attachment.Uuid, out var held) && ReferenceEquals(held, attachment))
                byUuid.Remove(attachment.Uuid);
        }
        Attachments?.Remove(attachment);
    }

    private void TakeTable(AttachMetaData table)
    {
        _meta = new DoubleMap<int, string>(table.Id2Skeletons);
        AttachPointIds = _meta.Keys;
        AttachPointPaths = _meta.Values;
        AttachPointCount = _meta.Count;
        Attachments = CapacitiblePool<CapList<AttachmentBase>>.Alloc(8);
        AttachmentDicts = CapacitiblePool<CapDictionary<int, CapDictionary<ulong, AttachmentBase>>>.Alloc(8);
    }

    private void LoadOne(int use, AttachmentBase attachment, Action<int> next)
    {
        if (use != _use)
        {
            next((int)LocalCode.CANCELED);
            return;
        }

        var reported = false;
        void Once(int code)
        {
            if (reported)
                return;
            reported = true;
            next(use == _use ? code : (int)LocalCode.CANCELED);
        }

        try
        {
            attachment.Load(Once);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "appearence " + Appearence?.Name + " attachment load", e);
            Once((int)LocalCode.FAILED);
        }
    }
}
