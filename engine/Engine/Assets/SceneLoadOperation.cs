using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// An additive scene load. While it runs, the scene is built a few objects per frame outside the loaded scenes
/// (nothing of it can be found and nothing of it wakes); when every object and value is in place the scene joins the
/// loaded scenes, its roots are switched on, <see cref="Scene"/> is set, the operation is done and
/// <see cref="SceneManager.SceneLoaded"/> is raised. <see cref="Scene"/> stays none when the scene could not be
/// loaded, or was unloaded before it finished.
/// </summary>
public sealed class SceneLoadOperation : LoadOperation
{
    private readonly SceneDescription? _description;
    private TemplateBuilder? _builder;
    private Scene? _pending;

    /// <summary>A load that failed at its start (already logged).</summary>
    internal SceneLoadOperation()
    {
        Finish();
    }

    internal SceneLoadOperation(SceneDescription description)
    {
        _description = description;
        SceneName = description.Name;
    }

    /// <summary>The name of the scene being loaded; none for a load that failed at its start.</summary>
    public string? SceneName { get; }

    public Scene? Scene { get; private set; }

    /// <summary>Does up to <paramref name="budget"/> objects' worth of building; the last step makes the scene loaded.</summary>
    internal void Step(int budget)
    {
        if (IsDone)
            return;
        try
        {
            if (_builder is null)
            {
                _pending = new Scene(_description!.Name) { IsLoaded = false };
                _builder = new TemplateBuilder(_description.Roots, null, _pending, _description.Name);
            }

            _builder.Step(budget);
            ReportProgress(0.9f * _builder.Done / Math.Max(1, _builder.Work));
            if (!_builder.Complete)
                return;
            SceneManager.AddLoaded(_pending!);
            Scene = _pending;
            _builder.Activate();
            Finish();
        }
        catch (Exception e)
        {
            Log.Error($"The scene '{SceneName}' could not be built: {e.Message}");
            Abandon();
            return;
        }

        SceneManager.RaiseLoaded(Scene!);
    }

    /// <summary>Ends the load without a scene: what was built is destroyed, and nothing joins the loaded scenes.</summary>
    internal void Abandon()
    {
        if (IsDone && Scene is not null)
            return;
        if (_pending is not null && !_pending.IsLoaded)
            SceneManager.DestroyRoots(_pending);
        Scene = null;
        Finish();
    }
}
