using Engine.Diagnostics;

namespace Engine.Physics;

/// <summary>
/// Pointer picking of colliders in the UI pointer phase, after the UI: a ray from the main camera through the
/// primary pointer finds the collider under it (triggers included, the layers both in the camera's culling mask and its event mask), and
/// the <see cref="IColliderPointerHandler"/> components of its object hear enter, over and exit, down, drag and up.
/// </summary>
internal static class ColliderPointerDispatch
{
    private static Collider? s_hovered;
    private static Collider? s_pressed;

    internal static void Reset()
    {
        s_hovered = null;
        s_pressed = null;
    }

    internal static void Run()
    {
        var camera = Camera.Main;
        Collider? hit = null;
        var mask = camera is null ? 0 : camera.CullingMask & camera.EventMask;
        if (camera is not null && mask != 0 && PhysicsWorld.ColliderCount > 0
            && PhysicsWorld.Raycast(camera.ScreenPointToRay(Input.PointerPosition), out var h, camera.FarClipPlane, mask))
            hit = h.Collider;

        if (!ReferenceEquals(hit, s_hovered))
        {
            if (s_hovered is not null)
                Send(s_hovered, static p => p.OnMouseExit());
            s_hovered = hit;
            if (hit is not null)
                Send(hit, static p => p.OnMouseEnter());
        }
        else if (hit is not null)
        {
            Send(hit, static p => p.OnMouseOver());
        }

        if (Input.GetPointerButtonDown(0) && hit is not null)
        {
            s_pressed = hit;
            Send(hit, static p => p.OnMouseDown());
        }
        else if (s_pressed is not null && Input.GetPointerButton(0))
        {
            Send(s_pressed, static p => p.OnMouseDrag());
        }

        if (Input.GetPointerButtonUp(0) && s_pressed is not null)
        {
            var pressed = s_pressed;
            s_pressed = null;
            Send(pressed, static p => p.OnMouseUp());
        }
    }

    private static void Send(Collider c, Action<IColliderPointerHandler> call)
    {
        if (c.IsDestroyed || !c.SceneObject.IsLiveAndActive)
            return;
        var components = c.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IColliderPointerHandler handler || components[i].IsDestroyed)
                continue;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
