using System.Numerics;

namespace Engine;

/// <summary>Two colliders in contact (or one inside the other's trigger), as tracked from step to step.</summary>
internal sealed class ContactPair(ColliderProxy a, ColliderProxy b, bool isTrigger)
{
    public ColliderProxy A { get; } = a;

    public ColliderProxy B { get; } = b;

    public bool IsTrigger { get; } = isTrigger;

    /// <summary>Found this step for the first time: its enter has not been sent yet.</summary>
    public bool IsNew { get; set; } = true;

    public int LastStep { get; set; }

    /// <summary>The latest contact, seen from <see cref="A"/> (its normal points from A to B).</summary>
    public Manifold Manifold;

    /// <summary>B's velocity minus A's, before the contact response of the step.</summary>
    public Vector3 RelativeVelocity { get; set; }

    public static long KeyOf(ColliderProxy a, ColliderProxy b) => ((long)a.Id << 32) | (uint)b.Id;
}

internal enum ContactPhase : byte
{
    Enter,
    Stay,
    Exit,
}
