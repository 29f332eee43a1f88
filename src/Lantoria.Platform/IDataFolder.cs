namespace Lantoria.Platform;

/// <summary>The app's persistent data folder.</summary>
public interface IDataFolder
{
    /// <summary>Absolute path of the folder; it exists.</summary>
    string Root { get; }

    /// <summary>
    /// Absolute path of a file inside the folder. Throws <see cref="ArgumentException"/> when the name is rooted
    /// or would leave the folder.
    /// </summary>
    string PathOf(string relativePath);
}
