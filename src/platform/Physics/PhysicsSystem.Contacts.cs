using System.Numerics;
using Jitter2.Dynamics;

namespace HitchHaul.Platform.Physics;

public sealed partial class PhysicsSystem
{
    // Pair lists and sets start at a level's usual count, so a truck reaching a crowded spot does not grow them mid-drive.
    private const int PairCapacity = 64;

    private List<(Collider A, Collider B)> _contactPairs = new(PairCapacity);
    private List<(Collider A, Collider B)> _contactPairsBefore = new(PairCapacity);
    // Keyed by the two collider ids: a level's sleeping props keep dozens of contacts that are looked up every step.
    private HashSet<long> _contactSet = new(PairCapacity);
    private HashSet<long> _contactSetBefore = new(PairCapacity);
    private readonly List<(Collider A, Collider B, Vector3 Point, Vector3 Normal)> _newContacts = new(PairCapacity);
    private readonly List<ICollisionListener> _collisionListeners = new(8);

    public bool AreTouching(Collider a, Collider b) => _contactSet.Contains(PairKey(a, b));

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Contact pairs of colliders from the solver's contacts; a new pair raises one enter on each side.</summary>
    private void UpdateContacts()
    {
        (_contactPairs, _contactPairsBefore) = (_contactPairsBefore, _contactPairs);
        (_contactSet, _contactSetBefore) = (_contactSetBefore, _contactSet);
        _contactPairs.Clear();
        _contactSet.Clear();
        _newContacts.Clear();

        var contacts = World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!ColliderOfShape(cd.Key.Key1, out var a) || !ColliderOfShape(cd.Key.Key2, out var b)) continue;
            if (a == b) continue;
            long key = PairKey(a, b);
            if (!_contactSet.Add(key)) continue;
            _contactPairs.Add(a.Id < b.Id ? (a, b) : (b, a));
            if (_contactSetBefore.Contains(key)) continue;
            Vector3 point = (Vector3)cd.Body1.Data.Position + (Vector3)cd.Contact0.RelativePosition1;
            Vector3 normal = cd.Contact0.Normal;
            _newContacts.Add((a, b, point, normal));
        }

        for (int i = 0; i < _newContacts.Count; i++)
        {
            var (a, b, point, normal) = _newContacts[i];
            if (!_colliderSet.Contains(a) || !_colliderSet.Contains(b)) continue;
            var va = a.AttachedRigidBody?.StepStartPointVelocity(point) ?? Vector3.Zero;
            var vb = b.AttachedRigidBody?.StepStartPointVelocity(point) ?? Vector3.Zero;
            // Point the normal from B towards A.
            var ca = a.NativeBody != null ? (Vector3)a.NativeBody.Position : point;
            var cb = b.NativeBody != null ? (Vector3)b.NativeBody.Position : point;
            if (Vector3.Dot(normal, ca - cb) < 0) normal = -normal;
            DeliverCollision(a, new Collision(b, a, point, normal, va - vb));
            if (!_colliderSet.Contains(a) || !_colliderSet.Contains(b)) continue;
            DeliverCollision(b, new Collision(a, b, point, -normal, vb - va));
        }
        _newContacts.Clear();
    }

    private void DeliverCollision(Collider self, Collision c)
    {
        var obj = self.Object;
        SendCollision(obj, c);
        var bodyObj = self.AttachedRigidBody?.Object;
        if (bodyObj != null && bodyObj != obj) SendCollision(bodyObj, c);
    }

    private void SendCollision(Engine.SceneObject obj, Collision c)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        _collisionListeners.Clear();
        obj.GetComponents(_collisionListeners);
        for (int i = 0; i < _collisionListeners.Count; i++)
        {
            var l = _collisionListeners[i];
            var comp = (Engine.Component)l;
            if (!comp.IsActiveAndEnabled) continue;
            try { l.CollisionEnter(c); }
            catch (Exception e) { Runtime.ReportError(comp, "CollisionEnter", e); }
        }
        // Kept, the last listener would hold its whole scene alive after the scene is unloaded.
        _collisionListeners.Clear();
    }
}
