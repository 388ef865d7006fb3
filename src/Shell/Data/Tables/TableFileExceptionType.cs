namespace Halyard;

/// <summary>The problems a tab table reports to its handlers; the texts passed along are given per member.</summary>
public enum TableFileExceptionType
{
    /// <summary>A row's primary key is taken; the key of the first row with it.</summary>
    DuplicatedKey = 0,
    /// <summary>The content has no first line.</summary>
    HeadLineNull = 1,
    /// <summary>The content has no second line.</summary>
    MetaLineNull = 2,
    /// <summary>Automatic parsing meets a field without a column; the type name and the field name.</summary>
    NotFoundHeader = 3,
    /// <summary>Automatic parsing finds no accessor for a field's type; the accessor name.</summary>
    NotFoundGetMethod = 4,
    /// <summary>A key lookup that must find its row does not; the key.</summary>
    NotFoundPrimaryKey = 5,
    /// <summary>A row number lookup misses; the row number.</summary>
    NotFoundRow = 6,
}

/// <summary>A handler of table problems; with one installed, reading goes on after every report.</summary>
public delegate void TableFileExceptionDelegate(TableFileExceptionType type, params string[] args);
