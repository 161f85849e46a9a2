namespace Quill.Pooling;

/// <summary>An object that hears when a pool hands it out and when it is given back.</summary>
public interface IPoolable
{
    void OnGet();

    void OnPut();
}
