/*
 * Loads physics components from scene JSON and checks that their fields take effect in the running
 * simulation. The scene is written to a temporary folder, loaded into a test runtime and stepped
 * until the ball has come to rest. Property reads, the ball's resting height and two downward
 * raycasts then show that the values reached the physics world.
 */
using System.Numerics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Tests.Scenes;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Physics;

public class SceneDataTests
{
    private const string Range = """
        [
          { "id": "ground", "name": "Ground", "scale": [2, 1, 2],
            "components": [ { "type": "MeshFilter", "_mesh": "mesh:plane" }, { "type": "MeshCollider" } ] },
          { "id": "ball", "name": "Ball", "position": [0, 3, 0],
            "components": [ { "type": "MeshFilter", "_mesh": "mesh:sphere" }, { "type": "MeshCollider", "_convex": true },
                            { "type": "Rigidbody", "_mass": 2, "_continuousCollision": true } ] },
          { "id": "lamp", "name": "Lamp", "position": [3, 2, 0],
            "components": [ { "type": "Rigidbody", "_isKinematic": true },
                            { "type": "CapsuleCollider", "_radius": 0.25, "_height": 1, "_direction": "Z", "_center": [0, 0.5, 0] } ] },
          { "id": "crow", "name": "Crow", "layer": "Ignore Raycast", "position": [-3, 1, 0],
            "components": [ { "type": "SphereCollider", "_isTrigger": true, "_radius": 0.5 } ] }
        ]
        """;

    [Fact]
    public void PhysicsComponentsFromSceneData_BehaveAsTheirFieldsSay()
    {
        using var folder = new SceneFolder().Scene("Range", Range);
        using var t = new TestRuntime(sceneFolder: folder.Path);
        t.Runtime.Scenes.Load("Range");
        t.StepFixed(100);

        var ball = t.Runtime.FindAll<Rigidbody>().Single(r => r.Object.Name == "Ball");
        Assert.Equal(2f, ball.Mass);
        Assert.True(ball.ContinuousCollision);
        // A sphere hull of radius 0.5 resting on the (flat, slightly thickened) plane.
        Assert.InRange(ball.Transform.Position.Y, 0.46f, 0.52f);

        // The capsule's centre is at 2 + 0.5 = 2.5 and it lies along Z, so its top is at 2.75 and
        // a ray from 5 travels 2.25. An upright capsule would reach 3 and give about 2.
        var lamp = PhysicsWorld.Raycast(new Vector3(3f, 5f, 0.1f), -Vector3.UnitY)!.Value;
        Assert.Equal("Lamp", lamp.Transform.Object.Name);
        Assert.Equal(2.25f, lamp.Distance, 2);

        // The ray starts right above the crow, which is a trigger on the Ignore Raycast layer, so
        // it must go on to the ground at distance 5.
        var throughCrow = PhysicsWorld.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY)!.Value;
        Assert.Equal("Ground", throughCrow.Collider.Object.Name);
        Assert.Equal(5f, throughCrow.Distance, 1);
    }
}
