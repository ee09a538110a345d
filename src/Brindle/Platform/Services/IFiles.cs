namespace Brindle.Platform.Services;

/// <summary>
/// Files in the persistent data directory, by relative name. <see cref="WriteAtomic"/> writes to a temporary
/// file, flushes it to disk and renames it over the old one, so a crash leaves either the old or the new
/// contents, never a torn file.
/// </summary>
public interface IFiles
{
    string PersistentDataPath { get; }
    bool Exists(string name);
    /// <summary>The file's bytes, or null when it does not exist or cannot be read.</summary>
    byte[]? Read(string name);
    /// <summary>
    /// The file's bytes when it holds at most <paramref name="maxBytes"/>; null when it does not exist, cannot be
    /// read, or is larger (then <paramref name="tooLarge"/> is set and a host need not read it whole).
    /// </summary>
    byte[]? ReadAtMost(string name, int maxBytes, out bool tooLarge)
    {
        var data = Read(name);
        tooLarge = data != null && data.Length > maxBytes;
        return tooLarge ? null : data;
    }
    /// <summary>True once the new contents are on disk under the name; false (logged) when the write failed and the old file stands.</summary>
    bool WriteAtomic(string name, ReadOnlySpan<byte> data);
    void Delete(string name);
    /// <summary>Renames a file, replacing any file of the new name.</summary>
    void Move(string from, string to);
}
