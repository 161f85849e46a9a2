namespace Quill.MonoEventListeners;

/// <summary>A notification of the scene object that carries the forwarder.</summary>
public delegate void EventHandler(global::Engine.GameObject gameObject);

/// <summary>A notification with a flag (has focus, is paused).</summary>
public delegate void BooleanEventHandler(global::Engine.GameObject gameObject, bool value);
