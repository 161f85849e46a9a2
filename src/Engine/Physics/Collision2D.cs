using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D collision as one of its two colliders sees it: the other collider, its body and object, the
/// contact points and the other body's velocity relative to this one's (before the contact took
/// effect). An exit carries no contact points.
/// </summary>
public sealed class Collision2D
{
    readonly ContactPoint2D[] mContacts;

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        OtherCollider = collider;
        Collider = otherCollider;
        RelativeVelocity = relativeVelocity;
        mContacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that receives this collision.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Vector2 RelativeVelocity { get; }

    public int ContactCount => mContacts.Length;

    public ContactPoint2D[] Contacts => [.. mContacts];

    public ContactPoint2D GetContact(int index) => mContacts[index];

    internal static Collision2D Of(ContactPair pair, bool forA, bool withContacts)
    {
        var (self, other) = forA ? (pair.A, pair.B) : (pair.B, pair.A);
        var relative = forA ? pair.RelativeVelocity : -pair.RelativeVelocity;
        ContactPoint2D[] contacts = [];
        if (withContacts)
        {
            ref readonly var manifold = ref pair.Manifold;
            var normal = forA ? -manifold.Normal : manifold.Normal;
            contacts = new ContactPoint2D[manifold.Count];
            for (var i = 0; i < contacts.Length; i++)
            {
                var point = manifold.Points[i];
                contacts[i] = new ContactPoint2D(new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), -manifold.Depth);
            }
        }
        return new Collision2D((Collider2D)self.Owner, (Collider2D)other.Owner, new Vector2(relative.X, relative.Y), contacts);
    }
}
