namespace Engine;

/// <summary>
/// Implemented by components whose written fields can hold mistakes that no field's type catches (a name
/// given twice, a value of the wrong kind): building a document calls <see cref="CheckWrittenFields"/>
/// once every field is set, and its exception's message fails the build naming the file and the component.
/// Values set by code are not checked.
/// </summary>
public interface IWrittenFieldsCheck
{
    void CheckWrittenFields();
}
