/*
 * Checks that physics steps allocate nothing while a character controller walks through a field of
 * trigger pads, along obstacles and among a few moving bodies. The same walk runs twice: once to
 * warm up, then under TestKit.AllocatedBy. The trigger counts show that the counted walk really
 * met pads.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using static ParcelYard.Engine.Tests.PhysicsKit;

namespace ParcelYard.Engine.Tests.Physics;

[Collection(AllocationCounting.Name)]
public sealed class PhysicsAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Steps_with_fifty_triggers_and_a_walking_controller_allocate_nothing()
    {
        var (player, counter) = host.Run(() =>
        {
            // A 10 x 5 field of pads the player walks across, walls to slide along, and a few moving bodies.
            for (var x = 0; x < 10; x++)
            {
                for (var z = 0; z < 5; z++)
                {
                    var pad = Box($"pad {x} {z}", new Vector3(x * 2f, 0.5f, z * 2f), new Vector3(1.5f, 1, 1.5f), trigger: true);
                    pad.GameObject.AddComponent<TriggerCounter>();
                }
            }

            Box("wall", new Vector3(9, 1, 9.5f), new Vector3(22, 2, 1));
            // Rolled by 90 degrees, the capsule lies along X and closes the side of the field
            // opposite the wall.
            Capsule("rail", new Vector3(9, 1, -1.5f), 0.5f, 22, euler: new Vector3(0, 0, 90));
            Sphere("post", new Vector3(21, 1, 4), 0.6f);
            for (var i = 0; i < 3; i++)
            {
                Body($"parcel {i}", new Vector3(i * 4f, 0.5f, 2f), 0.3f);
            }

            var p = Controller("player", new Vector3(0, 0, 0));
            return (p, p.GameObject.AddComponent<TriggerCounter>());
        });

        // The player zigzags across the field, bumping into the wall and the rail at the turns.
        void Walk(int steps)
        {
            var engine = host.Engine;
            for (var i = 0; i < steps; i++)
            {
                // A lap is 240 steps, 120 towards +X and 120 back, with Z turning every 30 steps.
                // Thirty steps of 0.45 ask for 13.5 units, more than the 10 between wall and rail,
                // so each leg ends in sliding contact.
                var phase = i % 240;
                var motion = phase < 120
                    ? new Vector3(0.2f, 0, (phase / 30 % 2 == 0) ? 0.45f : -0.45f)
                    : new Vector3(-0.2f, 0, (phase / 30 % 2 == 0) ? 0.45f : -0.45f);
                player.Move(motion);
                engine.Physics.Step();
            }
        }

        // Two full laps, held in one delegate so that the counted run does not create it.
        Action walk = () => Walk(480);
        host.Run(walk);
        // Taken after the warm-up, so the check below proves that pads were entered during the
        // counted walk itself.
        var enters = counter.Enters;
        var allocated = TestKit.AllocatedBy(() => host.Run(walk));

        Assert.Equal(0, allocated);
        Assert.True(counter.Enters > enters, "the walk should cross pads");
        Assert.True(counter.Exits > 0 && counter.Stays > 0);
    }
}
