using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pinvale.Engine.Scene;
using static Pinvale.Engine.Physics.JConvert;

namespace Pinvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Contacts --------------------------------------------------------------------------------

    private sealed class PairState
    {
        public BodyEntry A = null!, B = null!;
        public Collider? ColliderA, ColliderB;
        public int Count;
        public bool Listed, WasTouching, HasBegin, Dead;
        public Vector3 RelativeVelocityOfB; // velocity of B relative to A, m/s
        public Vector3 Point, NormalTowardA;
        public float ApproachSpeed;
        /// <summary>The shape pair the enter report was read from.</summary>
        public (ulong, ulong) BeginShapes;
    }

    private static long PairKey(BodyEntry a, BodyEntry b)
    {
        int lo = Math.Min(a.Index, b.Index), hi = Math.Max(a.Index, b.Index);
        return ((long)lo << 32) | (uint)hi;
    }

    private PairState? Pair(Arbiter arbiter, BodyEntry self, bool create)
    {
        if (arbiter.Body1.Tag is not BodyEntry e1 || arbiter.Body2.Tag is not BodyEntry e2) return null;
        // Both bodies raise the event; the first one with a Rigidbody handles it.
        var handler = e1.Rigidbody != null ? e1 : e2;
        if (handler != self) return null;
        long key = PairKey(e1, e2);
        if (!pairs.TryGetValue(key, out var pair))
        {
            if (!create) return null;
            pair = freePairs.Count > 0 ? freePairs.Pop() : new PairState();
            (pair.A, pair.B) = e1.Index < e2.Index ? (e1, e2) : (e2, e1);
            pairs[key] = pair;
        }
        if (!pair.Listed)
        {
            pair.Listed = true;
            pair.WasTouching = pair.Count > 0;
            touchedPairs.Add(pair);
        }
        return pair;
    }

    private void OnBeginCollide(BodyEntry self, Arbiter arbiter)
    {
        var pair = Pair(arbiter, self, true);
        if (pair == null) return;
        pair.Count++;
        if (pair.WasTouching) return;
        // Two bodies whose shapes start touching in several places at once report the contact of
        // the first shape pair by id, whatever order the library raised them in.
        var key = arbiter.Handle.Data.Key;
        var shapes = (key.Key1, key.Key2);
        if (pair.HasBegin && shapes.CompareTo(pair.BeginShapes) >= 0) return;
        pair.HasBegin = true;
        pair.BeginShapes = shapes;
        ReadContact(arbiter, pair);
    }

    private void OnEndCollide(BodyEntry self, Arbiter arbiter)
    {
        var pair = Pair(arbiter, self, false);
        if (pair == null) return;
        if (pair.Count > 0) pair.Count--;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>Approach speed, point and normal from the first contact of a pair (before the impact is solved).</summary>
    private void ReadContact(Arbiter arbiter, PairState pair)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var v1 = V(b1.Velocity); var w1 = V(b1.AngularVelocity); var p1 = V(b1.Position);
        var v2 = V(b2.Velocity); var w2 = V(b2.AngularVelocity);
        float best = float.NegativeInfinity;
        var sum = Vector3.Zero;
        var normal = Vector3.Zero;
        var relative = v2 - v1;
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            var r1 = V(c.RelativePosition1);
            var r2 = V(c.RelativePosition2);
            var n = V(c.Normal);
            var vr = v2 + Vector3.Cross(w2, r2) - (v1 + Vector3.Cross(w1, r1));
            float approach = -Vector3.Dot(vr, n);
            sum += p1 + r1;
            count++;
            if (approach > best) { best = approach; normal = n; relative = vr; }
        }
        Vector3 point;
        if (count == 0)
        {
            var p2 = V(b2.Position);
            point = (p1 + p2) * 0.5f;
            normal = p2 - p1;
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
            best = -Vector3.Dot(relative, normal);
        }
        else point = sum / count;

        // The library's normal points from body 1 to body 2.
        bool aIsBody1 = b1.Tag == pair.A;
        pair.ApproachSpeed = MathF.Max(0f, best) / Scale;
        pair.Point = point / Scale;
        pair.NormalTowardA = aIsBody1 ? -normal : normal;
        pair.RelativeVelocityOfB = (aIsBody1 ? relative : -relative) / Scale;
        Collider? c1 = null, c2 = null;
        if (shapeOwners.TryGetValue(data.Key.Key1, out var k1)) { if (k1.Entry == b1.Tag) c1 = k1; else if (k1.Entry == b2.Tag) c2 = k1; }
        if (shapeOwners.TryGetValue(data.Key.Key2, out var k2)) { if (k2.Entry == b2.Tag) c2 ??= k2; else if (k2.Entry == b1.Tag) c1 ??= k2; }
        pair.ColliderA = aIsBody1 ? c1 : c2;
        pair.ColliderB = aIsBody1 ? c2 : c1;
    }

    /// <summary>
    /// Pairs in the order of their bodies' places in the world. The library raises its contact events
    /// in the order of its pair table, which is laid out by a hash seeded afresh in every process;
    /// reports sent in this order are the same in every launch.
    /// </summary>
    private static readonly Comparison<PairState> ByBodies = static (x, y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B));

    private void CollectContacts()
    {
        if (touchedPairs.Count > 1) touchedPairs.Sort(ByBodies);
        foreach (var pair in touchedPairs)
        {
            pair.Listed = false;
            if (pair.Dead) continue;
            bool now = pair.Count > 0;
            if (!pair.WasTouching && pair.HasBegin) reports.Add(Report.ContactEnter(pair));
            if (!now && (pair.WasTouching || pair.HasBegin)) reports.Add(Report.ContactExit(pair));
            pair.HasBegin = false;
            if (!now) { pairs.Remove(PairKey(pair.A, pair.B)); Release(pair); }
        }
        touchedPairs.Clear();
    }

    /// <summary>Ends every contact of a body that leaves the world or is rebuilt, with exits.</summary>
    private void EndContacts(BodyEntry e)
    {
        if (pairs.Count == 0) return;
        List<PairState>? gone = null;
        foreach (var pair in pairs.Values)
            if (pair.A == e || pair.B == e) (gone ??= new()).Add(pair);
        if (gone == null) return;
        gone.Sort(ByBodies);
        foreach (var pair in gone)
        {
            if (pair.Listed)
            {
                if (!pair.WasTouching && pair.HasBegin) reports.Add(Report.ContactEnter(pair));
                pair.Dead = true;
            }
            if (pair.Count > 0 || pair.HasBegin) reports.Add(Report.ContactExit(pair));
        }
        if (touchedPairs.Count > 0) touchedPairs.RemoveAll(static p => p.Dead);
        foreach (var pair in gone) { pairs.Remove(PairKey(pair.A, pair.B)); Release(pair); }
    }

    /// <summary>Returns a pair to the pool (reports keep copies of what they need).</summary>
    private void Release(PairState pair)
    {
        pair.A = pair.B = null!;
        pair.ColliderA = pair.ColliderB = null;
        pair.Count = 0;
        pair.Listed = pair.WasTouching = pair.HasBegin = pair.Dead = false;
        freePairs.Push(pair);
    }

    // ---- Reports ---------------------------------------------------------------------------------

    private enum ReportKind { TriggerEnter, TriggerExit, ContactEnter, ContactExit }

    /// <summary>A callback to send; contact reports copy the pair's data (pairs are reused once they end).</summary>
    private readonly struct Report
    {
        private Report(ReportKind kind, Collider? a, Collider? b, BodyEntry? bodyA, BodyEntry? bodyB,
            Vector3 relativeVelocityOfB, float approachSpeed, Vector3 point, Vector3 normalTowardA)
        {
            Kind = kind; A = a; B = b; BodyA = bodyA; BodyB = bodyB;
            RelativeVelocityOfB = relativeVelocityOfB; ApproachSpeed = approachSpeed; Point = point; NormalTowardA = normalTowardA;
        }

        public readonly ReportKind Kind;
        /// <summary>Triggers: the trigger and the other collider. Contacts: the colliders of bodies A and B (null when unknown).</summary>
        public readonly Collider? A, B;
        public readonly BodyEntry? BodyA, BodyB;
        public readonly Vector3 RelativeVelocityOfB, Point, NormalTowardA;
        public readonly float ApproachSpeed;

        public static Report TriggerEnter(Collider t, Collider o) => new(ReportKind.TriggerEnter, t, o, null, null, default, 0f, default, default);
        public static Report TriggerExit(Collider t, Collider o) => new(ReportKind.TriggerExit, t, o, null, null, default, 0f, default, default);
        public static Report ContactEnter(PairState p) => Contact(ReportKind.ContactEnter, p, true);
        public static Report ContactExit(PairState p) => Contact(ReportKind.ContactExit, p, false);

        private static Report Contact(ReportKind kind, PairState p, bool enter)
        {
            var ca = p.ColliderA ?? FirstCollider(p.A);
            var cb = p.ColliderB ?? FirstCollider(p.B);
            if (ca == null || cb == null) ca = cb = null;
            return new(kind, ca, cb, p.A, p.B, enter ? p.RelativeVelocityOfB : Vector3.Zero, enter ? p.ApproachSpeed : 0f, p.Point, p.NormalTowardA);
        }

        /// <summary>The report as body A (<paramref name="towardA"/>) or body B sees it: the fields describe the other body.</summary>
        public Collision Seen(bool towardA) => towardA
            ? new Collision
            {
                Collider = B!, GameObject = B!.GameObject, Rigidbody = BodyB!.Rigidbody,
                RelativeVelocity = RelativeVelocityOfB, ApproachSpeed = ApproachSpeed, Point = Point, Normal = NormalTowardA,
            }
            : new Collision
            {
                Collider = A!, GameObject = A!.GameObject, Rigidbody = BodyA!.Rigidbody,
                RelativeVelocity = -RelativeVelocityOfB, ApproachSpeed = ApproachSpeed, Point = Point, Normal = -NormalTowardA,
            };

        private static Collider? FirstCollider(BodyEntry e)
        {
            foreach (var c in e.Colliders) if (!c.IsTrigger) return c;
            return e.Colliders.Count > 0 ? e.Colliders[0] : null;
        }
    }

    /// <summary>Calls the trigger and contact callbacks gathered since the last call, in order.</summary>
    internal void DispatchReports()
    {
        if (dispatching || reports.Count == 0) return;
        dispatching = true;
        try
        {
            // Callbacks may switch objects off, which adds exits: they are sent in this same pass.
            for (int i = 0; i < reports.Count && i < 100_000; i++)
            {
                var r = reports[i];
                switch (r.Kind)
                {
                    case ReportKind.TriggerEnter:
                    case ReportKind.TriggerExit:
                        SendTrigger(r.Kind == ReportKind.TriggerEnter, r.A!, r.B!);
                        break;
                    default:
                        if (r.A == null) break;
                        bool enter = r.Kind == ReportKind.ContactEnter;
                        SendContact(enter, r.BodyA!.Owner, r.A.GameObject, r, true);
                        SendContact(enter, r.BodyB!.Owner, r.B!.GameObject, r, false);
                        break;
                }
            }
        }
        finally
        {
            reports.Clear();
            sendingCollider = null;
            sendingCollision = null;
            dispatching = false;
        }
    }

    private void SendTrigger(bool enter, Collider trigger, Collider other)
    {
        SendTriggerTo(trigger.GameObject, enter, other);
        SendTriggerTo(other.GameObject, enter, trigger);
        var rbObject = other.AttachedRigidbody?.GameObject;
        if (rbObject != null && rbObject != other.GameObject) SendTriggerTo(rbObject, enter, trigger);
    }

    private void SendTriggerTo(GameObject target, bool enter, Collider arg)
    {
        if (!Receivers(target, false)) return;
        foreach (var b in receivers)
        {
            if (b.IsDestroyed) continue;
            sendingCollider = arg;
            target.World.Call(b, enter ? "OnTriggerEnter" : "OnTriggerExit", enter ? triggerEnterCall : triggerExitCall);
        }
    }

    /// <summary>Sends to the body's object and, if the touching collider is on another object, to that one; the report is built only for objects with behaviours.</summary>
    private void SendContact(bool enter, GameObject owner, GameObject colliderObject, in Report report, bool towardA)
    {
        Collision? seen = null;
        SendContactTo(owner, enter, report, towardA, ref seen);
        if (colliderObject != owner) SendContactTo(colliderObject, enter, report, towardA, ref seen);
    }

    private void SendContactTo(GameObject target, bool enter, in Report report, bool towardA, ref Collision? seen)
    {
        if (!Receivers(target, true)) return;
        seen ??= report.Seen(towardA);
        foreach (var b in receivers)
        {
            if (b.IsDestroyed) continue;
            sendingCollision = seen;
            target.World.Call(b, enter ? "OnCollisionEnter" : "OnCollisionExit", enter ? collisionEnterCall : collisionExitCall);
        }
    }

    /// <summary>Fills <see cref="receivers"/> with the target's behaviours (a copy: callbacks may add or remove components).</summary>
    private bool Receivers(GameObject target, bool collision)
    {
        receivers.Clear();
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.IsDestroyed && Handles(b.GetType(), collision)) receivers.Add(b);
        return receivers.Count > 0;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Trigger, bool Collision)> handlers = new();

    /// <summary>Whether the behaviour type overrides the trigger (or contact) callbacks; colliders, for one, do not.</summary>
    private static bool Handles(Type type, bool collision)
    {
        var h = handlers.GetOrAdd(type, static t =>
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name, Type arg)
            {
                var m = t.GetMethod(name, flags, new[] { arg });
                return m != null && m.DeclaringType != m.GetBaseDefinition().DeclaringType;
            }
            return (Overrides("OnTriggerEnter", typeof(Collider)) || Overrides("OnTriggerExit", typeof(Collider)),
                    Overrides("OnCollisionEnter", typeof(Collision)) || Overrides("OnCollisionExit", typeof(Collision)));
        });
        return collision ? h.Collision : h.Trigger;
    }
}
