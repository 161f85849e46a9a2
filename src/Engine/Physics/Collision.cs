using System.Numerics;

namespace Engine;

/// <summary>
/// A 3D collision as one of its two colliders sees it: the other collider, its body and object, the
/// contact points and the other body's velocity relative to this one's (before the contact took
/// effect). An exit carries no contact points.
/// </summary>
public sealed class Collision
{
    readonly ContactPoint[] mContacts;

    internal Collision(Collider collider, Collider otherCollider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = collider;
        Collider = otherCollider;
        RelativeVelocity = relativeVelocity;
        mContacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider that receives this collision.</summary>
    public Collider ThisCollider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Vector3 RelativeVelocity { get; }

    public int ContactCount => mContacts.Length;

    /// <summary>The contact points (a copy).</summary>
    public ContactPoint[] Contacts => [.. mContacts];

    public ContactPoint GetContact(int index) => mContacts[index];

    internal static Collision Of(ContactPair pair, bool forA, bool withContacts)
    {
        var (self, other) = forA ? (pair.A, pair.B) : (pair.B, pair.A);
        var contacts = withContacts ? ContactsOf(pair, forA) : [];
        var relative = forA ? pair.RelativeVelocity : -pair.RelativeVelocity;
        return new Collision((Collider)self.Owner, (Collider)other.Owner, relative, contacts);
    }

    static ContactPoint[] ContactsOf(ContactPair pair, bool forA)
    {
        ref readonly var manifold = ref pair.Manifold;
        // The pair's normal points from A to B; each side is given the one pointing at itself.
        var normal = forA ? -manifold.Normal : manifold.Normal;
        var contacts = new ContactPoint[manifold.Count];
        for (var i = 0; i < contacts.Length; i++)
        {
            contacts[i] = new ContactPoint(manifold.Points[i], normal, -manifold.Depth);
        }
        return contacts;
    }
}
