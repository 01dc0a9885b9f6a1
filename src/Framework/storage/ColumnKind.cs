namespace Framework;

/// <summary>How a row member is kept in its column.</summary>
public enum ColumnKind
{
    /// <summary>Whole numbers, flags and enums, as SQLite integers.</summary>
    Integer,

    /// <summary>Floating-point numbers, as SQLite reals.</summary>
    Real,

    /// <summary>Plain texts.</summary>
    Text,

    /// <summary>Money and other exact numbers, as invariant text so no digit is lost to a double.</summary>
    Decimal,

    /// <summary>Raw bytes.</summary>
    Blob,

    /// <summary>Arrays, lists and anything else, as JSON text.</summary>
    Json,
}
