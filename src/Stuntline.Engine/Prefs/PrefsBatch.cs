namespace Stuntline.Engine;

/// <summary>
/// A group of store writes that reach the file together, in one commit: either all of them are saved or,
/// if the process dies first, none. Made by <see cref="PrefsStore.Batch"/>; ends when disposed.
/// </summary>
public sealed class PrefsBatch : IDisposable
{
    private PrefsStore? store;

    internal PrefsBatch(PrefsStore store) => this.store = store;

    /// <summary>Commits the writes made since the batch began (once; later calls do nothing).</summary>
    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch();
    }
}
