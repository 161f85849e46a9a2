namespace Quill.Pooling;

/// <summary>A pool seen without its element type, as scripts and mixed collections see it.</summary>
public interface IObjectPool
{
    object Get();

    void Put(object obj);
}

/// <summary>A pool of <typeparamref name="T"/>.</summary>
public interface IObjectPool<T> : IObjectPool
{
    new T Get();

    void Put(T obj);
}
