namespace Quellbrook.Server.Storage;

/// <summary>Told by <see cref="SqliteGroupWriter"/> on its thread how a group's writes end, so that state kept beside
/// the file follows only what was committed.</summary>
internal interface ISqliteGroupListener
{
    /// <summary>Before each write of a group.</summary>
    void WriteStarting();

    /// <summary>The write just run failed and its savepoint was rolled back.</summary>
    void WriteUndone();

    /// <summary>The group committed; its writes are acknowledged after this returns.</summary>
    void Committed();

    /// <summary>The group's transaction failed: none of its writes happened.</summary>
    void Abandoned();
}
