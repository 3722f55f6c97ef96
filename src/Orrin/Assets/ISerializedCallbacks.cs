namespace Orrin;

/// <summary>
/// A stored value that keeps itself in a form templates can hold (plain lists) and rebuilds its live form from it:
/// <see cref="BeforeSave"/> before its fields are written, <see cref="AfterLoad"/> once they have been read.
/// </summary>
public interface ISerializedCallbacks
{
    void BeforeSave();
    void AfterLoad();
}
