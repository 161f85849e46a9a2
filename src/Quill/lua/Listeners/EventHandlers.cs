namespace Quill.MonoEventListeners;

/// <summary>A notification of the scene object that carries the forwarder.</summary>
public delegate void EventHandler(global::Engine.GameObject gameObject);

/// <summary>A notification with a flag (has focus, is paused).</summary>
public delegate void BooleanEventHandler(global::Engine.GameObject gameObject, bool value);

/// <summary>A notification with the other 3D collider.</summary>
public delegate void ColliderEventHandler(global::Engine.GameObject gameObject, global::Engine.Collider other);

/// <summary>A notification with the other 2D collider.</summary>
public delegate void Collider2DEventHandler(global::Engine.GameObject gameObject, global::Engine.Collider2D other);

/// <summary>A notification with the 3D collision data.</summary>
public delegate void CollisionEventHandler(global::Engine.GameObject gameObject, global::Engine.Collision collision);

/// <summary>A notification with the 2D collision data.</summary>
public delegate void Collision2DEventHandler(global::Engine.GameObject gameObject, global::Engine.Collision2D collision);
