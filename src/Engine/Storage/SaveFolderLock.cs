namespace GrimQuarter.Engine.Storage;

/// <summary>
/// One running copy per data folder: an exclusive lock on a small file there, held for the life
/// of the process and freed by the system however the process ends, so a crash leaves no stale lock.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "grimquarter.lock";

    private readonly FileStream? stream;

    private SaveFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>False when the folder could not be used (the store then runs from memory anyway).</summary>
    public bool Held => stream != null;

    /// <summary>
    /// Takes the folder's lock. Null when another running copy holds it; a lock that holds
    /// nothing when the folder itself cannot be made or written.
    /// </summary>
    public static SaveFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveFolderLock(null);
        }
        try
        {
            return new SaveFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new SaveFolderLock(null);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there and someone holds it exclusively: another copy of the game.
            return null;
        }
        catch (IOException)
        {
            return new SaveFolderLock(null);
        }
    }

    public void Dispose() => stream?.Dispose();
}
