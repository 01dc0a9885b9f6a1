namespace Framework;

/// <summary>How a table database is opened.</summary>
public enum DatabaseMode
{
    /// <summary>Reading only; the file must exist.</summary>
    ReadOnly,

    /// <summary>Reading and writing; the file is made when missing.</summary>
    ReadWriteCreate,
}
