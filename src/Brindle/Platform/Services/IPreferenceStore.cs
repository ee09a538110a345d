namespace Brindle.Platform.Services;

/// <summary>
/// The key-value preference store: 32-bit integers and texts. Reads see every write at once; a write is durable
/// when it returns, or, for a store that commits in the background, once <see cref="WaitForWrites"/> returns.
/// Reading an absent key (or a key holding the other type) gives the caller's default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>
    /// Runs several writes as one commit (a purchase and its grant): a crash leaves all of them stored or none.
    /// True when the commit reached the disk. Reads inside the batch see its writes; a batch inside a batch
    /// joins the outer one. When <paramref name="writes"/> throws, the values it changed are put back and the
    /// exception is passed on. The default body, for stores that keep nothing (test models), just runs the writes.
    /// </summary>
    bool WriteBatch(Action writes)
    {
        writes();
        return true;
    }

    /// <summary>
    /// Null while changes are being saved; otherwise one plain sentence for the player on why they are not
    /// ("Brindle can't save: the disk is full"). The store keeps trying and clears it once saving works again.
    /// Cheap to read every frame: the same string until the problem changes. Stores that keep nothing have none.
    /// </summary>
    string? SaveProblem => null;

    /// <summary>
    /// Returns once every write made so far is on disk, or has failed (and is then reported through
    /// <see cref="SaveProblem"/>). A store may commit its writes in the background, in the order they were made;
    /// the game calls this where a write must not be left waiting: on the way to the background and before it
    /// stores the next move. Stores that write at once, or keep nothing, have nothing to wait for.
    /// </summary>
    void WaitForWrites() { }
}
