/*
 * Turns solver contacts and trigger overlaps into script callbacks. During the solver step,
 * OnBeginCollide and OnEndCollide only keep the books on collider pairs, and OnPostSubStep adds up
 * impulses for pairs with listeners. DispatchEvents then scans the triggers and sends trigger
 * callbacks, followed by contact callbacks. Because callbacks may remove colliders in mid-loop, a
 * removed pair is only flagged and leaves its dictionary; the end of the dispatch takes it out of
 * the list and returns it to a pool. Dictionaries, lists and the colliders' pairCount must change
 * together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>Two colliders in contact; one solver arbiter per shape pair, several for mesh triangles.</summary>
    sealed class ContactPair
    {
        public Collider A = null!, B = null!;   // A sits on the arbiters' first body
        /// <summary>
        /// Kept sorted by shape key. An empty list on a pair that is not removed means the contact
        /// has ended and its Exit is still due.
        /// </summary>
        public readonly List<Arbiter> Arbiters = new();
        /// <summary>
        /// IsNew lasts until Enter is handled. Removed marks a pair that is out of the dictionary
        /// but still in contactList until compaction. Tracked caches whether some script listens,
        /// so that impulses of other pairs need not be summed.
        /// </summary>
        public bool IsNew, Removed, Tracked;
        public Vector3 EnterVelocity;           // B's point velocity minus A's when the contact began
        /// <summary>
        /// Sum over the sub-steps since the last dispatch, which resets it to zero. The impulse on
        /// A is its negative.
        /// </summary>
        public Vector3 ImpulseOnB;
        /// <summary>
        /// Reused for each delivery of this pair, so a script that keeps the Collision object sees
        /// it change with the next callback and lose its colliders once the pair is recycled.
        /// </summary>
        public readonly Collision ForA = new(), ForB = new();
    }

    sealed class TriggerPair
    {
        /// <summary>
        /// T is the trigger that owns the pair; O is the other collider, which may be a trigger
        /// too.
        /// </summary>
        public Collider T = null!, O = null!;
        /// <summary>
        /// Value of triggerStamp when the overlap was last confirmed, or carried over because
        /// neither side looked.
        /// </summary>
        public int Stamp;
        public bool IsNew, Removed;
    }

    /// <summary>
    /// Keyed by instance ids with the lower one first, so the order in which the solver names the
    /// two colliders does not matter.
    /// </summary>
    readonly Dictionary<(int, int), ContactPair> contactPairs = new();
    /// <summary>
    /// Leads from an arbiter back to its pair when the solver ends it. Compared by reference, as
    /// the arbiter object itself is the identity.
    /// </summary>
    readonly Dictionary<Arbiter, ContactPair> pairByArbiter = new(ReferenceEqualityComparer.Instance);
    readonly List<ContactPair> contactList = new();
    readonly Stack<ContactPair> contactPool = new();
    /// <summary>
    /// Keyed by trigger id, then the other collider's id. Unlike contactPairs this is not sorted by
    /// size; Consider decides which side is the trigger.
    /// </summary>
    readonly Dictionary<(int, int), TriggerPair> triggerPairs = new();
    readonly List<TriggerPair> triggerList = new();
    readonly Stack<TriggerPair> triggerPool = new();
    readonly List<IDynamicTreeProxy> overlapCandidates = new();
    /// <summary>
    /// Used as a stack by Send, so that one delivery can run inside another.
    /// </summary>
    readonly List<Script> callTargets = new();
    /// <summary>
    /// Number of the current trigger scan. Pairs and colliders carrying the same number were
    /// confirmed or looked in this step.
    /// </summary>
    int triggerStamp;

    void InitEvents() { }

    Action<Arbiter>? beginCollide, endCollide;

    // One pair of handlers for every body, so making a body allocates no closures. Both bodies of a contact raise
    // the events: the first call records it, the second finds it done.
    void SubscribeContacts(JBody b)
    {
        b.BeginCollide += beginCollide ??= OnBeginCollide;
        b.EndCollide += endCollide ??= OnEndCollide;
    }

    /// <summary>
    /// Finds which collider a solver shape belongs to. The body's Tag is either a lone collider or
    /// a Rigidbody with several, and each collider owns an inclusive range of shape ids: with first
    /// 40 and last 43, ids 40 to 43 match. Null means the shape is on none of them.
    /// </summary>
    static Collider? FindCollider(JBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c:
                return shapeId >= c.firstShapeId && shapeId <= c.lastShapeId ? c : null;
            case Rigidbody rb:
                foreach (var c in rb.colliders)
                    if (shapeId >= c.firstShapeId && shapeId <= c.lastShapeId) return c;
                return null;
            default:
                return null;
        }
    }

    // Runs inside the solver step: bookkeeping only, no game code.
    void OnBeginCollide(Arbiter arb)
    {
        if (pairByArbiter.ContainsKey(arb)) return;
        // Taken by reference so that the friction and restitution written below land in the
        // solver's own contact data, not in a copy.
        ref var cd = ref arb.Handle.Data;
        // Key1 is tried on the first body and Key2 on the second; if a key does not belong to that
        // body, the other key is tried.
        var a = FindCollider(arb.Body1, cd.Key.Key1) ?? FindCollider(arb.Body1, cd.Key.Key2);
        var b = FindCollider(arb.Body2, cd.Key.Key2) ?? FindCollider(arb.Body2, cd.Key.Key1);
        if (a is null || b is null) return;
        cd.Friction = CombineFriction(a, b);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
        // Ids 7 and 3 give (3, 7) whichever collider comes first, so further arbiters between the
        // same two colliders join the existing pair.
        var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
        if (!contactPairs.TryGetValue(key, out var pair))
        {
            // A pooled pair still carries old values, so each field is set again here. Its arbiter
            // list needs no clearing, because RemovePair has emptied it.
            pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
            pair.A = a;
            pair.B = b;
            pair.IsNew = true;
            pair.Removed = false;
            pair.ImpulseOnB = Vector3.Zero;
            pair.EnterVelocity = RelativePointVelocity(arb, ref cd);
            // Needed already now: the sub-steps that follow sum impulses only for tracked pairs,
            // and the next dispatch comes too late for them.
            pair.Tracked = HasListeners(a, CollisionBits) || HasListeners(b, CollisionBits);
            contactPairs[key] = pair;
            contactList.Add(pair);
            contactsAdded = true;
            // Raised once per pair, not per arbiter, and lowered in RemovePair. The two must stay
            // balanced.
            a.pairCount++;
            b.pairCount++;
        }
        // The solver reports new contacts in no fixed order: keep a pair's arbiters by shape pair, so its points,
        // impulse sums and entry velocity come out the same in every run.
        int at = pair.Arbiters.Count;
        while (at > 0 && KeyOrder(pair.Arbiters[at - 1], arb) > 0) at--;
        // Walking back from the end finds the sorted place. With key (5, 9) stored, a new (5, 7)
        // goes in at index 0.
        pair.Arbiters.Insert(at, arb);
        // A new pair takes its entry velocity from the arbiter with the lowest key, so an arbiter
        // that moves to the front replaces the value recorded by an earlier one.
        if (at == 0 && pair.IsNew) pair.EnterVelocity = RelativePointVelocity(arb, ref cd);
        pairByArbiter[arb] = pair;
    }

    /// <summary>
    /// Tells DispatchContacts that the list needs sorting. Removals keep the order, so steps
    /// without new pairs skip the sort.
    /// </summary>
    bool contactsAdded;

    static int KeyOrder(Arbiter x, Arbiter y)
    {
        var kx = x.Handle.Data.Key;
        var ky = y.Handle.Data.Key;
        int c = kx.Key1.CompareTo(ky.Key1);
        return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
    }

    /// <summary>
    /// Compares lower ids first, then higher ids, so it does not depend on which collider is A. It
    /// also works for removed pairs, which keep A and B until they are recycled.
    /// </summary>
    static readonly Comparison<ContactPair> pairOrder = (x, y) =>
    {
        int c = Math.Min(x.A.InstanceId, x.B.InstanceId).CompareTo(Math.Min(y.A.InstanceId, y.B.InstanceId));
        return c != 0 ? c : Math.Max(x.A.InstanceId, x.B.InstanceId).CompareTo(Math.Max(y.A.InstanceId, y.B.InstanceId));
    };

    internal static float CombineFriction(Collider a, Collider b)
    {
        // When the two materials ask for different modes, the one with the higher enum value wins,
        // so the numeric order of PhysicMaterialCombine matters. For frictions 0.4 and 0.8,
        // Minimum gives 0.4, Multiply 0.32, Maximum 0.8 and the remaining case the average, 0.6.
        var mode = (PhysicMaterialCombine)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a.Friction, b.Friction),
            PhysicMaterialCombine.Multiply => a.Friction * b.Friction,
            PhysicMaterialCombine.Maximum => MathF.Max(a.Friction, b.Friction),
            _ => 0.5f * (a.Friction + b.Friction),
        };
    }

    /// <summary>A collider's material changed: its running contacts take the new values at once.</summary>
    void RefreshContactMaterial(Collider c)
    {
        for (int i = 0; i < contactList.Count; i++)
        {
            var p = contactList[i];
            // Only live pairs with the changed collider on either side are touched.
            if (p.Removed || (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c))) continue;
            float friction = CombineFriction(p.A, p.B), restitution = 0.5f * (p.A.Bounciness + p.B.Bounciness);
            foreach (var arb in p.Arbiters)
            {
                // Friction and restitution are set when a contact begins, so a running contact
                // keeps its old values unless they are written into the solver's data here.
                ref var cd = ref arb.Handle.Data;
                cd.Friction = friction;
                cd.Restitution = restitution;
            }
        }
    }

    void OnEndCollide(Arbiter arb)
    {
        // Both bodies raise the event; the second call no longer finds the arbiter and stops. The
        // same happens for arbiters whose pair RemovePair has already dropped.
        if (!pairByArbiter.Remove(arb, out var pair)) return;
        // The pair itself stays, even with no arbiters left. If another arbiter begins before the
        // dispatch, the contact simply goes on; otherwise DispatchContacts sends the Exit.
        pair.Arbiters.Remove(arb);
    }

    /// <summary>
    /// Speed of body 2 as seen from body 1 at the arbiter's first contact slot. Each side is its
    /// linear velocity plus the spin crossed with the offset from the body's position, so a
    /// spinning body counts even when its centre rests.
    /// </summary>
    static Vector3 RelativePointVelocity(Arbiter arb, ref ContactData cd)
    {
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        Vector3 r1 = cd.Contact0.RelativePosition1, r2 = cd.Contact0.RelativePosition2;
        Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
        Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
        return v2 - v1;
    }

    void OnPostSubStep(TimeStep ts)
    {
        if (joints.Count > 0) AccumulateJointLoads();
        // Impulses only live for one sub-step: sum them for the pairs somebody listens to.
        for (int i = 0; i < contactList.Count; i++)
        {
            var p = contactList[i];
            if (!p.Tracked || p.Removed) continue;
            for (int k = 0; k < p.Arbiters.Count; k++) p.ImpulseOnB += ImpulseOf(ref p.Arbiters[k].Handle.Data);
        }
    }

    /// <summary>
    /// An arbiter holds up to four contacts. Only slots whose bit is set in UsageMask are in use,
    /// so the others must not be added.
    /// </summary>
    static Vector3 ImpulseOf(ref ContactData cd)
    {
        Vector3 sum = Vector3.Zero;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) sum += ImpulseOf(ref cd.Contact0);
        if ((mask & ContactData.MaskContact1) != 0) sum += ImpulseOf(ref cd.Contact1);
        if ((mask & ContactData.MaskContact2) != 0) sum += ImpulseOf(ref cd.Contact2);
        if ((mask & ContactData.MaskContact3) != 0) sum += ImpulseOf(ref cd.Contact3);
        return sum;
    }

    /// <summary>
    /// Full impulse vector of one contact: the push along the normal plus friction along the two
    /// tangents. It acts on the second body, hence ImpulseOnB.
    /// </summary>
    static Vector3 ImpulseOf(ref ContactData.Contact c)
        => (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 + (Vector3)c.Tangent2 * c.TangentImpulse2;

    /// <summary>A collider leaves the world: its pairs go without Exit callbacks.</summary>
    void DropColliderPairs(Collider c)
    {
        // RemovePair only flags the pair and leaves contactList alone, so the loop may go on by
        // index, and a dispatch that is running through the list is not disturbed.
        for (int i = 0; i < contactList.Count; i++)
        {
            var p = contactList[i];
            if (!p.Removed && (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c))) RemovePair(p);
        }
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            if (!p.Removed && (ReferenceEquals(p.T, c) || ReferenceEquals(p.O, c))) RemoveTriggerPair(p);
        }
    }

    /// <summary>The solver dropped a body's contacts silently (removal, motion type change).</summary>
    void DropBodyPairs(JBody b)
    {
        // Trigger pairs are left alone, since they come from this class's own overlap scan and not
        // from the solver's contacts.
        for (int i = 0; i < contactList.Count; i++)
        {
            var p = contactList[i];
            if (p.Removed) continue;
            if (ReferenceEquals(BodyOf(p.A), b) || ReferenceEquals(BodyOf(p.B), b)) RemovePair(p);
        }
    }

    /// <summary>
    /// A collider's own body comes first, then the body of the Rigidbody it is attached to; null if
    /// it has neither.
    /// </summary>
    static JBody? BodyOf(Collider c) => c.ownBody ?? c.attached?.body;

    void RemovePair(ContactPair p)
    {
        // Callers check Removed first: a second call would lower the pair counts twice.
        p.Removed = true;
        // Forgets the arbiters as well, so that a late end event for one of them finds nothing.
        foreach (var arb in p.Arbiters) pairByArbiter.Remove(arb);
        p.Arbiters.Clear();
        var key = p.A.InstanceId < p.B.InstanceId ? (p.A.InstanceId, p.B.InstanceId) : (p.B.InstanceId, p.A.InstanceId);
        contactPairs.Remove(key);
        p.A.pairCount--;
        p.B.pairCount--;
    }

    void RemoveTriggerPair(TriggerPair p)
    {
        p.Removed = true;
        // The key must be built in the same trigger-then-other order that Consider used, or the
        // entry would stay behind.
        triggerPairs.Remove((p.T.InstanceId, p.O.InstanceId));
        p.T.pairCount--;
        p.O.pairCount--;
    }

    // ------------------------------------------------------------------ delivery

    const int CollisionBits = Script.CollisionEnterBit | Script.CollisionStayBit | Script.CollisionExitBit;

    /// <summary>Any script on the collider's object, or on its body's object, that overrides one of the callbacks.</summary>
    static bool HasListeners(Collider c, int bits)
    {
        if (HasListeners(c.GameObject, bits)) return true;
        var rb = c.attached;
        // The collider may sit on the same object as its body; that object has then been checked
        // already.
        return rb is not null && !ReferenceEquals(rb.GameObject, c.GameObject) && HasListeners(rb.GameObject, bits);
    }

    static bool HasListeners(GameObject go, int bits)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Script s && (s.PhysicsCallbacks & bits) != 0) return true;
        return false;
    }

    void DispatchEvents()
    {
        // The scan has to come first, because DispatchTriggers tells Enter, Stay and Exit apart by
        // the stamps it leaves.
        UpdateTriggers();
        DispatchTriggers();
        DispatchContacts();
    }

    void DispatchContacts()
    {
        // Callbacks go out in the order of the collider pairs, not in the solver's order of discovery.
        if (contactsAdded)
        {
            contactsAdded = false;
            contactList.Sort(pairOrder);
        }
        // Pairs that callbacks add during the loop lie beyond n and wait for the next dispatch.
        // The second loop condition covers a list that became shorter meanwhile.
        int n = contactList.Count;
        for (int i = 0; i < n && i < contactList.Count; i++)
        {
            var p = contactList[i];
            if (p.Removed) continue;
            // Looked up afresh each time, since scripts may have come or gone. The result also
            // decides whether the next step's impulses are summed.
            p.Tracked = HasListeners(p.A, CollisionBits) || HasListeners(p.B, CollisionBits);
            if (p.Arbiters.Count == 0)
            {
                // Began and ended within one step: still one Enter before the Exit.
                if (p.IsNew && p.Tracked) Deliver(p, Script.CollisionEnterBit);
                // The Enter callback just sent may have removed one of the colliders, so Removed
                // is checked again before Exit and before RemovePair.
                if (p.Tracked && !p.Removed) Deliver(p, Script.CollisionExitBit);
                if (!p.Removed) RemovePair(p);
            }
            else if (p.IsNew)
            {
                // Cleared before the callback runs and also without listeners, so a script added
                // later gets Stay and no late Enter.
                p.IsNew = false;
                if (p.Tracked) Deliver(p, Script.CollisionEnterBit);
            }
            else if (p.Tracked && Awake(p)) Deliver(p, Script.CollisionStayBit);
            // Starts the sum for the next step from zero, after the callbacks have seen this
            // step's total.
            if (!p.Removed) p.ImpulseOnB = Vector3.Zero;
        }
        // Compact and recycle.
        int w = 0;
        // Live pairs move down over the removed ones and keep their order: with the second of
        // three removed, the third moves to index 1 and the list is cut to 2.
        for (int r = 0; r < contactList.Count; r++)
        {
            var p = contactList[r];
            if (p.Removed)
            {
                // A pooled pair must not keep colliders alive, so the references in it and in its
                // two Collision objects are dropped.
                p.A = p.B = null!;
                p.ForA.Collider = p.ForA.ThisCollider = null!;
                p.ForB.Collider = p.ForB.ThisCollider = null!;
                contactPool.Push(p);
            }
            else contactList[w++] = p;
        }
        contactList.RemoveRange(w, contactList.Count - w);
    }

    /// <summary>
    /// A pair gets Stay only while at least one side is an active body that isn't static, so a
    /// sleeping stack sends nothing.
    /// </summary>
    static bool Awake(ContactPair p)
    {
        var a = BodyOf(p.A);
        var b = BodyOf(p.B);
        return (a is not null && a.IsActive && a.MotionType != MotionType.Static)
               || (b is not null && b.IsActive && b.MotionType != MotionType.Static);
    }

    /// <summary>
    /// Tells B's side first, then A's. Since B's scripts may remove the pair, Removed is checked
    /// before A is told.
    /// </summary>
    void Deliver(ContactPair p, int bit)
    {
        if (HasListeners(p.B, bit))
        {
            Fill(p, p.ForB, forB: true, bit);
            Send(p.B, bit, p.ForB, null);
        }
        if (!p.Removed && HasListeners(p.A, bit))
        {
            Fill(p, p.ForA, forB: false, bit);
            Send(p.A, bit, p.ForA, null);
        }
    }

    static void Fill(ContactPair p, Collision col, bool forB, int bit)
    {
        var me = forB ? p.B : p.A;
        var other = forB ? p.A : p.B;
        col.Collider = other;
        col.ThisCollider = me;
        col.count = 0;
        // Solver normals and impulses are those acting on B. Turning the sign for A makes both
        // point towards the collider that receives the callback.
        float sign = forB ? 1f : -1f;
        col.Impulse = p.ImpulseOnB * sign;
        Vector3 rel = p.EnterVelocity;
        // Enter reports the velocity recorded when the contact began. Later callbacks take the
        // current velocity at the first contact in use; an Exit has no arbiters left, so it
        // carries no points and falls back to the entry velocity.
        bool gotVelocity = bit == Script.CollisionEnterBit;
        foreach (var arb in p.Arbiters)
        {
            ref var cd = ref arb.Handle.Data;
            var b1 = arb.Body1;
            uint mask = cd.UsageMask;
            for (int k = 0; k < 4; k++)
            {
                // Shifting the mask of slot 0 by k gives the bit of slot k, which relies on the
                // four bits being consecutive.
                if ((mask & (ContactData.MaskContact0 << k)) == 0) continue;
                ref var c = ref Contact(ref cd, k);
                // The solver stores contact points relative to each body's position, so adding the
                // position gives the world point on that body.
                Vector3 p1 = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
                Vector3 p2 = (Vector3)arb.Body2.Position + (Vector3)c.RelativePosition2;
                Vector3 n = c.Normal;
                // The reported point lies midway between the two surface points, and Separation is
                // negative when they overlap. With normal (0,1,0), p1 at height 1.00 and p2 at
                // 0.98, the point is at 0.99 and the separation is -0.02.
                col.AddPoint(new ContactPoint
                {
                    Point = (p1 + p2) * 0.5f,
                    Normal = n * sign,
                    ThisCollider = me,
                    OtherCollider = other,
                    Separation = Vector3.Dot(p2 - p1, n),
                });
                if (!gotVelocity)
                {
                    gotVelocity = true;
                    var b2 = arb.Body2;
                    Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, c.RelativePosition1);
                    Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, c.RelativePosition2);
                    rel = v2 - v1;
                }
            }
        }
        // rel is B's velocity minus A's: the other's minus ours for A.
        col.RelativeVelocity = forB ? -rel : rel;
    }

    static ref ContactData.Contact Contact(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Calls one physics callback on the scripts of the collider's object and of its body's object.</summary>
    void Send(Collider me, int bit, Collision? collision, Collider? other)
    {
        // Remembers where this call's targets begin. A callback that causes another Send adds its
        // targets behind these and removes them again, so the outer range stays intact. Collecting
        // before calling also lets scripts change the object's components freely.
        int start = callTargets.Count;
        Collect(me.GameObject, bit);
        var rb = me.attached;
        if (rb is not null && !ReferenceEquals(rb.GameObject, me.GameObject)) Collect(rb.GameObject, bit);
        int end = callTargets.Count;
        for (int i = start; i < end; i++)
        {
            var s = callTargets[i];
            // An earlier callback in this loop may have ended the script, so it is asked again
            // right before its call.
            if (!s.IsLive) continue;
            try
            {
                switch (bit)
                {
                    case Script.CollisionEnterBit: s.OnCollisionEnter(collision!); break;
                    case Script.CollisionStayBit: s.OnCollisionStay(collision!); break;
                    case Script.CollisionExitBit: s.OnCollisionExit(collision!); break;
                    case Script.TriggerEnterBit: s.OnTriggerEnter(other!); break;
                    case Script.TriggerStayBit: s.OnTriggerStay(other!); break;
                    case Script.TriggerExitBit: s.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e)
            {
                // An exception in one script is reported and the remaining scripts still get their
                // callback.
                Runtime.ReportException(s, CallbackName(bit), e);
            }
        }
        callTargets.RemoveRange(start, end - start);
    }

    void Collect(GameObject go, int bit)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Script s && (s.PhysicsCallbacks & bit) != 0) callTargets.Add(s);
    }

    static string CallbackName(int bit) => bit switch
    {
        Script.CollisionEnterBit => nameof(Script.OnCollisionEnter),
        Script.CollisionStayBit => nameof(Script.OnCollisionStay),
        Script.CollisionExitBit => nameof(Script.OnCollisionExit),
        Script.TriggerEnterBit => nameof(Script.OnTriggerEnter),
        Script.TriggerStayBit => nameof(Script.OnTriggerStay),
        Script.TriggerExitBit => nameof(Script.OnTriggerExit),
        _ => nameof(Script.OnJointBreak),
    };

    // ------------------------------------------------------------------ triggers

    /// <summary>
    /// Triggers never reach the solver. Each step, after it: triggers on bodies, and static triggers that are new or
    /// moved, look for what they overlap; every body that moved looks for the static triggers it overlaps (through
    /// a grid of them), so the cost follows what moves, not how many triggers stand about. A pair neither side of
    /// which looked is kept: sleeping bodies stay inside. A collider disabled inside a trigger leaves without an Exit
    /// and enters again when re-enabled.
    /// </summary>
    void UpdateTriggers()
    {
        int stamp = ++triggerStamp;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.attached is null)
            {
                // A static trigger that hasn't changed does not look for itself; bodies that move
                // find it through the grid.
                if (!t.needsScan) continue;
                if (t.HasShape) triggerGrid.Insert(t, WorldBox(t));
            }
            t.needsScan = false;
            // Marks that this trigger looked, so a pair of it that is not confirmed in this step
            // counts as ended.
            t.scanStamp = stamp;
            if (t.shape is not null) ScanTrigger(t, t.shape, stamp);
            else if (t.triangles is not null)
                foreach (var tri in t.triangles) ScanTrigger(t, tri, stamp);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.colliders.Count == 0) continue;
            // Exact comparison with the pose of the last scan: a body that has not moved at all is
            // skipped, and its colliders keep their old scanStamp, which is what keeps their pairs
            // alive in DispatchTriggers.
            if (rb.scanValid && b.Position == rb.scanPosition && b.Orientation == rb.scanOrientation) continue;
            rb.scanValid = true;
            rb.scanPosition = b.Position;
            rb.scanOrientation = b.Orientation;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                // Set before the checks below, so pairs of a collider that is now disabled or on a
                // query-only layer are not carried over as unchanged.
                c.scanStamp = stamp;
                if (c.IsTrigger || !c.Enabled) continue;   // a trigger looks for itself
                if (layerCollisions[c.GameObject.Layer] == 0) continue;   // a query-only layer meets no trigger
                if (c.shape is not null) ScanStaticTriggers(c, c.shape, stamp);
                else if (c.triangles is not null)
                    foreach (var tri in c.triangles) ScanStaticTriggers(c, tri, stamp);
            }
        }
    }

    readonly List<Collider> gridCandidates = new();

    void ScanStaticTriggers(Collider c, RigidBodyShape cs, int stamp)
    {
        triggerGrid.Query(cs.WorldBoundingBox, gridCandidates);
        for (int k = 0; k < gridCandidates.Count; k++)
        {
            var t = gridCandidates[k];
            var box = cs.WorldBoundingBox;
            if (t.shape is not null)
            {
                var tb = t.shape.WorldBoundingBox;
                // Cheap box test first; only shapes whose boxes meet go on to the exact test in
                // Consider.
                if (JBoundingBox.Disjoint(in box, in tb)) continue;
                Consider(t, t.shape, c, cs, stamp);
            }
            else if (t.triangles is not null)
                foreach (var tri in t.triangles)
                {
                    var tb = tri.WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(in box, in tb)) Consider(t, tri, c, cs, stamp);
                }
        }
    }

    void ScanTrigger(Collider t, RigidBodyShape ts, int stamp)
    {
        if (ts.RigidBody is null) return;
        // The list is shared by all scans, so results of the previous one must go first.
        overlapCandidates.Clear();
        var box = ts.WorldBoundingBox;
        World.DynamicTree.Query(overlapCandidates, box);
        for (int k = 0; k < overlapCandidates.Count; k++)
        {
            if (overlapCandidates[k] is not RigidBodyShape os) continue;
            var o = OwnerOf(os);
            // The tree also returns the trigger's own shapes, which must not pair with it.
            if (o is null || ReferenceEquals(o, t)) continue;
            Consider(t, ts, o, os, stamp);
        }
    }

    /// <summary>
    /// Records that two colliders, one of them a trigger, overlap this step. The pair belongs to the trigger (the
    /// lower id when both are), whichever side found it.
    /// </summary>
    void Consider(Collider x, RigidBodyShape xs, Collider y, RigidBodyShape ys, int stamp)
    {
        // Decides which side owns the pair. If x is no trigger, y owns it; if both are, the lower
        // id does, so ids 9 and 4 make 4 the owner. Both sides finding each other thus lead to the
        // same key.
        bool swap = !x.IsTrigger || (y.IsTrigger && y.InstanceId < x.InstanceId);
        var t = swap ? y : x;
        var o = swap ? x : y;
        var ts = swap ? ys : xs;
        var os = swap ? xs : ys;
        if (!o.registered || !o.Enabled || !t.registered || !t.Enabled) return;
        if (t.attached is null && o.attached is null) return;       // static against static never meets
        // Colliders of the same body move together and never count as entering each other.
        if (t.attached is not null && ReferenceEquals(t.attached, o.attached)) return;
        if (!LayersCollide(t.GameObject.Layer, o.GameObject.Layer)) return;
        var key = (t.InstanceId, o.InstanceId);
        // Another shape, or the other side, has already confirmed this pair in this step, so the
        // costly exact test can be skipped.
        if (triggerPairs.TryGetValue(key, out var pair) && pair.Stamp == stamp) return;
        var tb = ts.RigidBody;
        var ob = os.RigidBody;
        if (tb is null || ob is null) return;
        // A pair that fails here keeps its old stamp, and that is how DispatchTriggers learns that
        // it has ended.
        if (!NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) return;
        if (pair is null)
        {
            pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
            pair.T = t;
            pair.O = o;
            pair.IsNew = true;
            pair.Removed = false;
            triggerPairs[key] = pair;
            triggerList.Add(pair);
            t.pairCount++;
            o.pairCount++;
        }
        // Both new and known pairs get the current stamp. Without it, a new pair would be taken
        // for ended right away.
        pair.Stamp = stamp;
    }

    void DispatchTriggers()
    {
        int stamp = triggerStamp;
        // Pairs added by callbacks wait for the next dispatch, as in DispatchContacts.
        int n = triggerList.Count;
        for (int i = 0; i < n && i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            if (p.Removed) continue;
            // Neither side moved or looked: nothing can have changed between them.
            if (p.Stamp != stamp && p.T.scanStamp != stamp && p.O.scanStamp != stamp) p.Stamp = stamp;
            // Example: in scan 12 a body has moved out of a trigger. Its collider has scanStamp 12
            // but the pair still says 11, so Exit goes out. Had neither side looked, the line
            // above would have raised the pair to 12 and Stay would follow.
            if (p.Stamp != stamp)
            {
                // Kept in locals because the pair is removed before the callbacks run; scripts
                // then already see the pair as gone.
                var t = p.T;
                var o = p.O;
                RemoveTriggerPair(p);
                SendTrigger(t, o, Script.TriggerExitBit);
            }
            else if (p.IsNew)
            {
                p.IsNew = false;
                SendTrigger(p.T, p.O, Script.TriggerEnterBit);
            }
            else SendTrigger(p.T, p.O, Script.TriggerStayBit);
        }
        // Same compaction as for contacts: live pairs keep their order, removed ones lose their
        // references and go to the pool.
        int w = 0;
        for (int r = 0; r < triggerList.Count; r++)
        {
            var p = triggerList[r];
            if (p.Removed)
            {
                p.T = p.O = null!;
                triggerPool.Push(p);
            }
            else triggerList[w++] = p;
        }
        triggerList.RemoveRange(w, triggerList.Count - w);
    }

    void SendTrigger(Collider t, Collider o, int bit)
    {
        Send(t, bit, null, o);
        // The trigger's own scripts ran first and may have taken the other collider out of the
        // world; it then gets no Enter or Stay, but an Exit is still delivered to it.
        if (o.registered || bit == Script.TriggerExitBit) Send(o, bit, null, t);
    }
}
