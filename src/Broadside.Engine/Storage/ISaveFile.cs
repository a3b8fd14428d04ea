namespace Broadside.Engine.Storage;

/// <summary>A store kept in a file on disk: where it is, whether it is saving, and a copy before a wipe.</summary>
public interface ISaveFile
{
    string FilePath { get; }

    /// <summary>Why progress is not reaching the disk right now, in words for the player; null while it is.</summary>
    string? NotSavingNotice { get; }

    /// <summary>
    /// Copies the save as it is now to save.db.&lt;label&gt;-&lt;stamp&gt; beside it and returns that path;
    /// null when there is nothing to keep, or when the copy failed (then the file is left
    /// untouched for the rest of the session, so a wipe that follows never reaches it).
    /// </summary>
    string? CopyAside(string label);
}
