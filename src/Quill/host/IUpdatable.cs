namespace Quill;

/// <summary>An object ticked once per frame by <see cref="QuillEngine"/> while registered.</summary>
public interface IUpdatable
{
    void Update();
}
