using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The "follow" probe: the sample arena with a hero walking a fixed route along the west lane and the north lane,
/// <see cref="Step"/> units a frame, and the framework's follow camera behind it: the camera manager finds the
/// arena's main camera, and its hero-back camera follows the hero's chest from <see cref="Distance"/> away,
/// <see cref="Pitch"/> degrees above. Every <see cref="ReportEvery"/> frames a line "follow: frame F hero X Y Z
/// point X Y Z camera X Y Z" says where the hero, the followed point and the camera are.
/// </summary>
public static class FollowProbe
{
    public const string Hero = "Hero01.glb";
    public const string FollowedBone = "Chest";
    public const float Distance = 12f;
    public const float Pitch = 30f;
    public const float Step = 0.12f;
    public const int ReportEvery = 10;

    /// <summary>The route on the ground, (x, z): from team 1's base up the west lane and east along the north lane.</summary>
    public static readonly Vector2[] Route = [new(30, 30), new(24, 60), new(24, 150), new(40, 176), new(160, 176)];

    public static void Build()
    {
        LayerTable.Apply();
        var camera = ArenaView.MakeCamera();
        ArenaView.LoadScene();
        RenderSettings.AmbientLight = ArenaView.Ambient;

        var model = CharacterProbe.OpenBundle().LoadAsset<Model>(Hero) ?? throw new InvalidOperationException($"the characters bundle holds no model {Hero}");
        var hero = model.Instantiate();
        hero.Name = "Walker";
        hero.AddComponent<ClipPlayer>().Clip = model.Clip("Run");
        var walker = hero.AddComponent<RouteWalker>();
        walker.Route = Route;
        walker.Step = Step;
        walker.Camera = camera;
        walker.Place();

        var chest = hero.FindByName(FollowedBone)?.Transform ?? hero.Transform;
        var follow = CameraMgr.CurVirtualCamera;
        follow.SetCameraFollow(Distance, new Vector3(Pitch, 0f, 0f), 0f);
        follow.StartFollow(chest);
    }

    /// <summary>Walks its object along the route at a fixed step per frame, on the terrain, facing the way it goes.</summary>
    private sealed class RouteWalker : Behaviour
    {
        private float _travelled;

        public Vector2[] Route { get; set; } = [];

        public float Step { get; set; }

        public Camera? Camera { get; set; }

        public void Place()
        {
            var (at, direction) = Along(_travelled);
            var ground = 0f;
            if (PhysicsWorld.Raycast(new Vector3(at.X, 50f, at.Y), -Vector3.UnitY, out var hit, 100f, 1 << LayerMask.NameToLayer("Terrain")))
                ground = hit.Point.Y;
            Transform.Position = new Vector3(at.X, ground, at.Y);
            // Characters face -Z, which is the engine's forward.
            Transform.Forward = new Vector3(direction.X, 0f, direction.Y);
        }

        protected override void Update()
        {
            _travelled += Step;
            Place();
        }

        protected override void LateUpdate()
        {
            if (Time.FrameCount % ReportEvery != 0 || CameraMgr.CurVirtualCamera.Follow is not { } point || !IsAlive(Camera))
                return;
            Console.WriteLine(FormattableString.Invariant(
                $"follow: frame {Time.FrameCount} hero {Transform.Position.X:F2} {Transform.Position.Y:F2} {Transform.Position.Z:F2} point {point.Position.X:F2} {point.Position.Y:F2} {point.Position.Z:F2} camera {Camera!.Transform.Position.X:F2} {Camera.Transform.Position.Y:F2} {Camera.Transform.Position.Z:F2}"));
        }

        private (Vector2 At, Vector2 Direction) Along(float distance)
        {
            for (var i = 0; i + 1 < Route.Length; i++)
            {
                var leg = Route[i + 1] - Route[i];
                var length = leg.Length();
                if (distance <= length || i + 2 == Route.Length)
                    return (Route[i] + leg * Math.Min(1f, distance / length), leg / length);
                distance -= length;
            }

            return (Route[0], Vector2.UnitY);
        }
    }
}
