using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// Plays a pointer script on a 200 x 100 screen, one frame per step: "+" press, "-" release, "o" the pointer off to
/// a corner, "c" back to the centre.
/// </summary>
internal static class PointerScript
{
    public static void Play(CharacterWorld w, string script)
    {
        var input = w.World.Host.Input;
        foreach (var step in script.Split('|'))
        {
            switch (step)
            {
                case "c": input.PointerPosition = new Vector2(100, 50); break;
                case "o": input.PointerPosition = new Vector2(1, 1); break;
                case "+": input.SetPointerButton(0, true); break;
                case "-": input.SetPointerButton(0, false); break;
            }

            w.Step();
        }
    }

    /// <summary>A main camera at <paramref name="at"/>, looking down -Z at the screen's centre.</summary>
    public static void Camera(CharacterWorld w, Vector3 at)
    {
        w.World.Host.SetScreenSize(200, 100);
        var cam = new SceneObject("camera") { Tag = Engine.Camera.MainCameraTag };
        cam.Transform.Position = at;
        cam.AddComponent<Engine.Camera>();
    }
}
