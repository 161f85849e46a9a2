using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a ribbon behind its moving object in the XY plane: a point is added whenever the object
/// has moved far enough, and points older than <see cref="Time"/> seconds fall away. Width and
/// colour run from the start values at the object to the end values at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    readonly List<(Vector3 Position, double Time)> mPoints = [];
    BatchVertex[] mVertices = [];
    ushort[] mIndices = [];

    public TrailRenderer()
    {
        SharedMaterial = SpriteRenderer.DefaultMaterial;
    }

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>How far the object must move before a new point is added.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False stops adding points; the existing ones still fade out.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => mPoints.Count;

    /// <summary>Forgets every point, so the trail starts again from where the object is.</summary>
    public void Clear() => mPoints.Clear();

    protected override Bounds LocalBounds
    {
        get
        {
            if (mPoints.Count == 0)
            {
                return default;
            }
            var toLocal = Transform.WorldToLocalMatrix;
            var bounds = new Bounds(Vector3.Transform(mPoints[0].Position, toLocal), Vector3.Zero);
            foreach (var (position, _) in mPoints)
            {
                bounds.Encapsulate(Vector3.Transform(position, toLocal));
            }
            var width = MathF.Max(StartWidth, EndWidth);
            return new Bounds(bounds.Center, bounds.Size + new Vector3(width, width, 0f));
        }
    }

    internal override bool CanDraw => SharedMaterial is not null && mPoints.Count >= 2;

    protected internal override void LateUpdate()
    {
        var now = Engine.Time.ScaledTimeAsDouble;
        mPoints.RemoveAll(p => now - p.Time > Time);
        if (!Emitting)
        {
            return;
        }
        var position = Transform.Position;
        if (mPoints.Count == 0 || Vector3.DistanceSquared(mPoints[^1].Position, position) >= MinVertexDistance * MinVertexDistance)
        {
            mPoints.Add((position, now));
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        mPoints.Clear();
    }

    internal override void Submit(DrawBatcher batcher, Camera camera)
    {
        var count = Math.Min(mPoints.Count, Mesh.MAX_VERTICES / 2);
        var first = mPoints.Count - count;
        if (mVertices.Length < count * 2)
        {
            mVertices = new BatchVertex[count * 2];
            mIndices = new ushort[(count - 1) * 6];
        }
        for (var i = 0; i < count; i++)
        {
            var point = mPoints[first + i].Position;
            var previous = mPoints[first + Math.Max(0, i - 1)].Position;
            var next = mPoints[first + Math.Min(count - 1, i + 1)].Position;
            var direction = new Vector2(next.X - previous.X, next.Y - previous.Y);
            var normal = direction == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(new Vector2(-direction.Y, direction.X));
            // t runs 0 at the tail to 1 at the object.
            var t = count == 1 ? 1f : i / (float)(count - 1);
            var half = (EndWidth + (StartWidth - EndWidth) * t) * 0.5f;
            Color32 color = Color.LerpUnclamped(EndColor, StartColor, t);
            var offset = new Vector3(normal * half, 0f);
            mVertices[i * 2] = new BatchVertex(point - offset, color, new Vector2(1f - t, 0f));
            mVertices[i * 2 + 1] = new BatchVertex(point + offset, color, new Vector2(1f - t, 1f));
        }
        for (var i = 0; i < count - 1; i++)
        {
            var v = (ushort)(i * 2);
            var at = i * 6;
            mIndices[at] = v;
            mIndices[at + 1] = (ushort)(v + 1);
            mIndices[at + 2] = (ushort)(v + 3);
            mIndices[at + 3] = (ushort)(v + 3);
            mIndices[at + 4] = (ushort)(v + 2);
            mIndices[at + 5] = v;
        }
        batcher.Add(SharedMaterial!, SharedMaterial!.MainTexture, mVertices.AsSpan(0, count * 2), mIndices.AsSpan(0, (count - 1) * 6));
    }
}
