using System.Numerics;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Physics;

/// <summary>
/// Colliders of one engine, their queries and their trigger contacts. Each fixed step:
/// 1. contacts whose collider was disabled, deactivated or destroyed (or is queued for destruction) exit;
/// 2. every trigger is tested against every collider where one of the two belongs to a moving body (a rigidbody or
///    a character controller); colliders of the same body never touch each other;
/// 3. pairs touching for the first time enter, pairs that touched on the last step stay;
/// 4. pairs that stopped touching, or lost a side while handlers ran, exit.
/// Handlers run on every active, enabled component of both objects, the trigger's object first; they may destroy,
/// deactivate or create objects: the pass works on what step 2 found and checks each side again before calling.
/// </summary>
public sealed class PhysicsWorld
{
    private const int MaxExitSweeps = 8;

    private readonly GameEngine engine;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> dynamics = new();
    private readonly List<Collider> fixedSolids = new();
    private readonly Dictionary<long, int> contactIndex = new();
    private Pair[] pairs = new Pair[64];
    private int pairCount;
    private Contact[] contacts = new Contact[64];
    private int contactCount;
    private int nextId;
    private int stepStamp;

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
    }

    private enum TriggerCall
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Colliders currently taking part (enabled and active).</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Trigger pairs touching after the last step.</summary>
    public int ContactCount => contactCount;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal List<Collider> RegisteredColliders => colliders;

    /// <summary>Bumped when a rigidbody or controller comes or goes, so colliders look for their body again.</summary>
    internal int BodyVersion { get; private set; }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>; rays starting inside a shape miss it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        var direction = ray.Direction;
        var len = direction.Length();
        if (len < MathUtil.Epsilon || !(maxDistance >= 0f))
        {
            return false;
        }

        direction /= len;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger && !hitTriggers)
            {
                continue;
            }

            if (ShapeMath.Raycast(c.Shape, ray.Origin, direction, best, out var distance, out var normal)
                && (!found || distance < best))
            {
                found = true;
                best = distance;
                hit = new RaycastHit(c, ray.Origin + (direction * distance), normal, distance);
            }
        }

        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere; answers their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var probe = WorldShape.Sphere(center, radius);
        var probeBounds = ShapeMath.GetBounds(probe);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((c.IsTrigger && !hitTriggers) || !c.Bounds.Intersects(probeBounds))
            {
                continue;
            }

            if (ShapeMath.Overlaps(probe, c.Shape))
            {
                results.Add(c);
            }
        }

        return results.Count;
    }

    /// <summary>True when the two colliders touch in a trigger contact right now.</summary>
    public bool AreTouching(Collider a, Collider b) => contactIndex.ContainsKey(Key(a, b));

    internal void Register(Collider collider)
    {
        if (collider.RegistryIndex >= 0)
        {
            return;
        }

        if (collider.Id == 0)
        {
            collider.Id = ++nextId;
        }

        collider.RegistryIndex = colliders.Count;
        colliders.Add(collider);
        if (collider is CharacterController)
        {
            BodiesChanged();
        }
    }

    internal void Unregister(Collider collider)
    {
        var index = collider.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        var last = colliders.Count - 1;
        if (index != last)
        {
            var moved = colliders[last];
            colliders[index] = moved;
            moved.RegistryIndex = index;
        }

        colliders.RemoveAt(last);
        collider.RegistryIndex = -1;
        collider.Epoch++;
        if (collider is CharacterController)
        {
            BodiesChanged();
        }
    }

    internal void BodiesChanged() => BodyVersion++;

    internal void Step()
    {
        StepCount++;
        stepStamp++;

        SweepExits(requireVisited: false);
        FindPairs();
        for (var i = 0; i < pairCount; i++)
        {
            var pair = pairs[i];
            pairs[i] = default;
            var trigger = pair.Trigger;
            var other = pair.Other;
            if (!StillThere(trigger, pair.TriggerEpoch) || !StillThere(other, pair.OtherEpoch))
            {
                continue;
            }

            var key = Key(trigger, other);
            if (contactIndex.TryGetValue(key, out var index))
            {
                contacts[index].Stamp = stepStamp;
                Dispatch(trigger, other, TriggerCall.Stay);
            }
            else
            {
                AddContact(key, trigger, other);
                Dispatch(trigger, other, TriggerCall.Enter);
            }
        }

        pairCount = 0;
        for (var sweep = 0; sweep < MaxExitSweeps && SweepExits(requireVisited: true); sweep++)
        {
        }

        triggers.Clear();
        dynamics.Clear();
        fixedSolids.Clear();
    }

    private static long Key(Collider a, Collider b)
    {
        var x = a.Id;
        var y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private static bool StillThere(Collider c, int epoch) => c.RegistryIndex >= 0 && c.Epoch == epoch && !c.IsLeaving();

    private static bool SameBody(Collider a, Collider b)
    {
        if (ReferenceEquals(a.GameObject, b.GameObject))
        {
            return true;
        }

        var body = a.Body;
        return body is not null && ReferenceEquals(body, b.Body);
    }

    private void FindPairs()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsLeaving())
            {
                continue;
            }

            var dynamic = c.IsDynamic;
            if (c.IsTrigger)
            {
                triggers.Add(c);
            }

            if (dynamic)
            {
                dynamics.Add(c);
            }
            else if (!c.IsTrigger)
            {
                fixedSolids.Add(c);
            }
        }

        for (var i = 0; i < dynamics.Count; i++)
        {
            var d = dynamics[i];
            for (var j = 0; j < triggers.Count; j++)
            {
                var t = triggers[j];
                // Two moving triggers meet in both loops' orders: keep one.
                if (ReferenceEquals(t, d) || (d.IsTrigger && t.IsDynamic && t.Id < d.Id))
                {
                    continue;
                }

                TryPair(t, d);
            }

            if (d.IsTrigger)
            {
                for (var j = 0; j < fixedSolids.Count; j++)
                {
                    TryPair(d, fixedSolids[j]);
                }
            }
        }
    }

    private void TryPair(Collider trigger, Collider other)
    {
        if (SameBody(trigger, other) || !trigger.Overlaps(other))
        {
            return;
        }

        if (pairCount == pairs.Length)
        {
            Array.Resize(ref pairs, pairs.Length * 2);
        }

        pairs[pairCount++] = new Pair(trigger, other, trigger.Epoch, other.Epoch);
    }

    private void AddContact(long key, Collider trigger, Collider other)
    {
        if (contactCount == contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
        }

        contacts[contactCount] = new Contact
        {
            Key = key,
            Trigger = trigger,
            Other = other,
            TriggerEpoch = trigger.Epoch,
            OtherEpoch = other.Epoch,
            Stamp = stepStamp,
        };
        contactIndex[key] = contactCount;
        contactCount++;
    }

    /// <summary>Ends contacts that lost a side (and, after the pass, those not touching this step); true if any ended.</summary>
    private bool SweepExits(bool requireVisited)
    {
        var any = false;
        for (var i = contactCount - 1; i >= 0; i--)
        {
            if (i >= contactCount)
            {
                continue;
            }

            ref var contact = ref contacts[i];
            var lost = !StillThere(contact.Trigger, contact.TriggerEpoch) || !StillThere(contact.Other, contact.OtherEpoch);
            if (!lost && (!requireVisited || contact.Stamp == stepStamp))
            {
                continue;
            }

            var trigger = contact.Trigger;
            var other = contact.Other;
            RemoveContact(i);
            any = true;
            Dispatch(trigger, other, TriggerCall.Exit);
        }

        return any;
    }

    private void RemoveContact(int index)
    {
        contactIndex.Remove(contacts[index].Key);
        var last = contactCount - 1;
        if (index != last)
        {
            contacts[index] = contacts[last];
            contactIndex[contacts[index].Key] = index;
        }

        contacts[last] = default;
        contactCount = last;
    }

    private void Dispatch(Collider trigger, Collider other, TriggerCall call)
    {
        Call(trigger, other, call);
        Call(other, trigger, call);
    }

    /// <summary>Calls the handler on every active, enabled component of <paramref name="self"/>'s object.</summary>
    private void Call(Collider self, Collider other, TriggerCall call)
    {
        var go = self.GameObject;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }

            var c = components[i];
            if (c.Destroyed || !c.EnableCalled || c is Transform)
            {
                continue;
            }

            try
            {
                switch (call)
                {
                    case TriggerCall.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case TriggerCall.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"{c.GetType().Name}.OnTrigger{call} on '{c.Name}'");
            }
        }
    }

    private readonly record struct Pair(Collider Trigger, Collider Other, int TriggerEpoch, int OtherEpoch);

    private struct Contact
    {
        public long Key;
        public Collider Trigger;
        public Collider Other;
        public int TriggerEpoch;
        public int OtherEpoch;
        public int Stamp;
    }
}
