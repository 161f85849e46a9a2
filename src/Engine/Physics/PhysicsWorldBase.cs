using System.Numerics;

namespace Engine;

/// <summary>
/// One simulated world (3D or 2D; 2D keeps z at zero): its colliders and bodies, gravity and layer
/// matrix, and the fixed step: bring shapes up to date with their transforms, move the bodies, find
/// touching pairs (sweep and prune, then the exact shape test), push apart and stop dynamic bodies
/// that collide, and send enter, stay and exit for every pair that began, lasted or ended. Rules of
/// who hears what: two colliders without a moving body never interact; a trigger pair needs one
/// body of any kind; a collision needs a dynamic body.
/// </summary>
internal abstract class PhysicsWorldBase
{
    readonly SweepAndPrune mBroadPhase = new();
    readonly List<ColliderProxy> mProxies = [];
    readonly List<BodyState> mBodies = [];
    readonly List<ColliderProxy> mMovers = [];
    readonly List<(ColliderProxy A, ColliderProxy B)> mCandidates = [];
    readonly Dictionary<long, ContactPair> mPairsByKey = [];
    readonly List<ContactPair> mPairs = [];
    readonly List<(ContactPair Pair, ContactPhase Phase)> mEvents = [];
    int mNextProxyId = 1;
    int mBodyVersion;
    int mStep;
    bool mIsStepping;

    protected PhysicsWorldBase(string tag, float contactOffset)
    {
        Tag = tag;
        ContactOffset = contactOffset;
    }

    /// <summary>The bracketed tag of this world's log lines.</summary>
    public string Tag { get; }

    /// <summary>Shapes closer than this count as touching, so a body resting on another stays in contact.</summary>
    public float ContactOffset { get; }

    public Vector3 Gravity { get; set; }

    public LayerCollisionMatrix Layers { get; } = new();

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Tests every pair of boxes instead of sweeping: the slow, obviously right form, for checks and measurements.</summary>
    internal bool UseAllPairs { get; set; }

    /// <summary>The registered colliders, in registration order.</summary>
    public IReadOnlyList<ColliderProxy> Proxies => mProxies;

    internal int PairCount => mPairs.Count;

    public void Add(ColliderProxy proxy)
    {
        if (proxy.World == this)
        {
            return;
        }
        proxy.Id = mNextProxyId++;
        proxy.World = this;
        proxy.ShapeDirty = true;
        proxy.BodyVersion = -1;
        mProxies.Add(proxy);
        mBroadPhase.Add(proxy);
    }

    /// <summary>Takes a collider out; its pairs end (with their exits) at the next step.</summary>
    public void Remove(ColliderProxy proxy)
    {
        if (mProxies.Remove(proxy))
        {
            mBroadPhase.Remove(proxy);
            proxy.IsValid = false;
            proxy.World = null;
        }
    }

    public void Add(BodyState body)
    {
        if (!mBodies.Contains(body))
        {
            mBodies.Add(body);
            mBodyVersion++;
        }
    }

    public void Remove(BodyState body)
    {
        if (mBodies.Remove(body))
        {
            mBodyVersion++;
        }
    }

    public bool Contains(BodyState body) => mBodies.Contains(body);

    /// <summary>Runs one fixed step of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (mIsStepping)
        {
            throw new InvalidOperationException($"[{Tag}] A step cannot run inside a physics notification.");
        }
        mIsStepping = true;
        try
        {
            mStep++;
            Sync();
            Integrate(deltaTime);
            // Only colliders on bodies moved since the first pass.
            foreach (var mover in mMovers)
            {
                Sync(mover);
            }
            FindContacts();
            CollectEvents();
            DispatchEvents();
        }
        finally
        {
            mEvents.Clear();
            mIsStepping = false;
        }
    }

    /// <summary>Brings every shape up to date with its transform and fields; queries call it first, so they see the scene as it is.</summary>
    public void Sync()
    {
        mMovers.Clear();
        foreach (var proxy in mProxies)
        {
            Sync(proxy);
            if (proxy.Kind != BodyKind.Static)
            {
                mMovers.Add(proxy);
            }
        }
    }

    /// <summary>Brings one registered collider up to date.</summary>
    public void Sync(ColliderProxy proxy)
    {
        var matrix = proxy.Transform.LocalToWorldMatrix;
        var moved = matrix != proxy.SyncedMatrix;
        if (moved || proxy.BodyVersion != mBodyVersion)
        {
            var body = FindBody(proxy.Owner);
            proxy.Body = body is not null && mBodies.Contains(body) ? body : null;
            proxy.BodyVersion = mBodyVersion;
        }
        if (!moved && !proxy.ShapeDirty)
        {
            return;
        }
        proxy.SyncedMatrix = matrix;
        proxy.ShapeDirty = false;
        Rebuild(proxy, matrix);
    }

    void Rebuild(ColliderProxy proxy, in Matrix4x4 matrix)
    {
        var problem = BuildShape(proxy, matrix);
        if (problem is null)
        {
            proxy.IsValid = true;
            proxy.Problem = null;
            var offset = new Vector3(ContactOffset);
            proxy.Min -= offset;
            proxy.Max += offset;
            return;
        }
        proxy.IsValid = false;
        // Left-out boxes sort after every real one, so the sweep never stops early on them.
        proxy.Min = new Vector3(float.PositiveInfinity);
        proxy.Max = new Vector3(float.PositiveInfinity);
        if (proxy.Problem is null)
        {
            Debug.LogWarning($"[{Tag}] {problem}", proxy.Owner);
        }
        proxy.Problem = problem;
    }

    /// <summary>The body that moves the collider (on its object or above), or null.</summary>
    protected abstract BodyState? FindBody(Behaviour collider);

    /// <summary>Builds the collider's world shape and sets the proxy's box; returns why it cannot, or null.</summary>
    protected abstract string? BuildShape(ColliderProxy proxy, in Matrix4x4 matrix);

    /// <summary>The exact test of two shapes whose boxes overlap; the manifold's normal points from A to B.</summary>
    protected abstract bool Collide(ColliderProxy a, ColliderProxy b, ref Manifold manifold);

    /// <summary>Sends the notifications of one pair that began, lasted or ended.</summary>
    protected abstract void Dispatch(ContactPair pair, ContactPhase phase);

    void Integrate(float deltaTime)
    {
        foreach (var body in mBodies)
        {
            switch (body.Kind)
            {
                case BodyKind.Dynamic:
                    body.Velocity += (Gravity * body.GravityScale + body.Force * body.InverseMass) * deltaTime;
                    Move(body, body.Velocity * deltaTime);
                    break;
                case BodyKind.Kinematic when body.TargetPosition is { } target:
                    var position = body.Transform.Position;
                    body.Velocity = deltaTime > 0f ? (target - position) / deltaTime : Vector3.Zero;
                    body.TargetPosition = null;
                    Move(body, target - position);
                    break;
                case BodyKind.Kinematic:
                    Move(body, body.Velocity * deltaTime);
                    break;
            }
            // Forces act for one step only, and only on dynamic bodies.
            body.Force = Vector3.Zero;
        }
    }

    static void Move(BodyState body, Vector3 displacement)
    {
        if (displacement != Vector3.Zero)
        {
            body.Transform.Position += displacement;
        }
    }

    void FindContacts()
    {
        if (UseAllPairs)
        {
            mBroadPhase.FindPairsByAllPairs(mCandidates);
        }
        else
        {
            mBroadPhase.FindPairs(mCandidates);
        }
        foreach (var (first, second) in mCandidates)
        {
            var (a, b) = first.Id < second.Id ? (first, second) : (second, first);
            if (!Interacts(a, b, out var isTrigger))
            {
                continue;
            }
            var manifold = default(Manifold);
            if (!Collide(a, b, ref manifold))
            {
                continue;
            }
            var key = ContactPair.KeyOf(a, b);
            // A pair whose trigger flag changed is a new contact of the other kind; the old one ends with its exit.
            if (!mPairsByKey.TryGetValue(key, out var pair) || pair.IsTrigger != isTrigger)
            {
                pair = new ContactPair(a, b, isTrigger);
                mPairsByKey[key] = pair;
                mPairs.Add(pair);
            }
            pair.LastStep = mStep;
            pair.Manifold = manifold;
            pair.RelativeVelocity = (b.Body?.Velocity ?? Vector3.Zero) - (a.Body?.Velocity ?? Vector3.Zero);
            if (!pair.IsTrigger)
            {
                Respond(pair);
            }
        }
    }

    bool Interacts(ColliderProxy a, ColliderProxy b, out bool isTrigger)
    {
        isTrigger = a.IsTrigger || b.IsTrigger;
        if (a.Body is not null && a.Body == b.Body)
        {
            return false;
        }
        if (!Layers.Collides(a.GameObject.Layer, b.GameObject.Layer))
        {
            return false;
        }
        return isTrigger || a.Kind == BodyKind.Dynamic || b.Kind == BodyKind.Dynamic;
    }

    /// <summary>Pushes the shapes apart by their overlap and takes away the speed at which they approach (no bounce).</summary>
    static void Respond(ContactPair pair)
    {
        var a = pair.A.Body;
        var b = pair.B.Body;
        var inverseA = a?.InverseMass ?? 0f;
        var inverseB = b?.InverseMass ?? 0f;
        var total = inverseA + inverseB;
        if (total <= 0f)
        {
            return;
        }
        var normal = pair.Manifold.Normal;
        if (pair.Manifold.Depth > 0f)
        {
            var correction = normal * (pair.Manifold.Depth / total);
            if (a is not null && inverseA > 0f)
            {
                a.Transform.Position -= correction * inverseA;
            }
            if (b is not null && inverseB > 0f)
            {
                b.Transform.Position += correction * inverseB;
            }
        }
        var approach = Vector3.Dot(pair.RelativeVelocity, normal);
        if (approach >= 0f)
        {
            return;
        }
        var impulse = normal * (-approach / total);
        if (a is not null && inverseA > 0f)
        {
            a.Velocity -= impulse * inverseA;
        }
        if (b is not null && inverseB > 0f)
        {
            b.Velocity += impulse * inverseB;
        }
    }

    /// <summary>Turns the pairs into this step's events before any is sent, so receivers that add or remove colliders change nothing here.</summary>
    void CollectEvents()
    {
        mEvents.Clear();
        var write = 0;
        for (var read = 0; read < mPairs.Count; read++)
        {
            var pair = mPairs[read];
            if (pair.LastStep != mStep)
            {
                mEvents.Add((pair, ContactPhase.Exit));
                var key = ContactPair.KeyOf(pair.A, pair.B);
                if (mPairsByKey.TryGetValue(key, out var current) && current == pair)
                {
                    mPairsByKey.Remove(key);
                }
                continue;
            }
            mEvents.Add((pair, pair.IsNew ? ContactPhase.Enter : ContactPhase.Stay));
            pair.IsNew = false;
            mPairs[write++] = pair;
        }
        mPairs.RemoveRange(write, mPairs.Count - write);
    }

    void DispatchEvents()
    {
        foreach (var (pair, phase) in mEvents)
        {
            Dispatch(pair, phase);
        }
    }

    /// <summary>The objects that hear of a collider's contacts: its own, and its body's when that sits above.</summary>
    protected static void SendToBoth<TArgument>(PhysicsMessage<TArgument> message, ColliderProxy proxy, TArgument? argument) where TArgument : class
    {
        var own = proxy.GameObject;
        message.Send(own, argument);
        if (proxy.Body?.Owner is { } body && body.IsAlive && body.GameObject != own)
        {
            message.Send(body.GameObject, argument);
        }
    }

    protected static bool AnyReceiver<TArgument>(PhysicsMessage<TArgument> message, ColliderProxy proxy) where TArgument : class =>
        message.HasReceiver(proxy.GameObject) || (proxy.Body?.Owner is { } body && body.IsAlive && body.GameObject != proxy.GameObject && message.HasReceiver(body.GameObject));
}
