namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances by the frame's scaled time.</summary>
    Normal,

    /// <summary>Advances by real time, ignoring the time scale (menus while the game is paused).</summary>
    UnscaledTime,
}
