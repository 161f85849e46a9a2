namespace Quill;

/// <summary>A configuration file that can write itself to its persisted copy.</summary>
public interface IAppConfig
{
    void Save();
}
