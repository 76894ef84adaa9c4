namespace Tessel.R9.Framework;

/// <summary>
/// The framework layer's process-wide state, put back as at the start of a process (tests). Every static manager of
/// the layer registers its reset here; the pools of each element type register themselves when first used.
/// </summary>
internal static class FrameworkState
{
    private static readonly List<Action> Pools = new();

    /// <summary>Adds the reset of one pool type (called once, when that type first starts).</summary>
    internal static void Register(Action reset)
    {
        lock (Pools)
            Pools.Add(reset);
    }

    /// <summary>The helpers' tables, the data services, the seeded random numbers, the converters' registration and every pool used so far.</summary>
    internal static void Reset()
    {
        LayerDefine.Reset();
        ScreenExtensions.Reset();
        SceneObjectPool.Reset();
        ShareMaterials.Reset();
        RenderWrapper.Reset();
        BakedKinetData.Reset();
        BakedKinetController.Reset();
        AppearenceFog.Reset();
        AppearenceControllers.Reset();
        AppearenceMeta.Reset();
        TableParser.Reset();
        FilterExtensions.Reset();
        SystemSetting.ResetInstance();
        SRandom.Reset();
        SceneMgr.Reset();
        TimelineManager.Reset();
        CameraMgr.Reset();
        SceneDesingGarage.Reset();
        LanguageData.Reset();
        RedPointMgr.Reset();
        BubbleMgr.Reset();
        BubbleSetting.ResetInstance();
        BubbleWord.ResetForTests();
        BubbleConfig.ResetForTests();
        CircleImage.ResetForTests();
        ScrollCellIndexSource.Reset();
        Entry.ResetJsonConverter();
        Action[] pools;
        lock (Pools)
            pools = Pools.ToArray();
        foreach (var reset in pools)
            reset();
    }
}
