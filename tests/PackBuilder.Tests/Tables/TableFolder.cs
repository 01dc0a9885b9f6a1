/*
 * Redirects the program-wide persistent path and platform to a temporary tree for the length of
 * one test. WriteTable fills the content side, Database names the file that the builder writes and
 * the game loads, and Dispose puts the old settings back.
 */
using Engine;
using Framework;

namespace PackBuilder.Tests.Tables;

/// <summary>A temporary content folder and persistent folder; the database the game opens lives in the latter.</summary>
public sealed class TableFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// redirect.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly RuntimePlatform _oldPlatform = Application.Platform;

    public TableFolder()
    {
        Root = Directory.CreateTempSubdirectory("tavix-tables-").FullName;
        Tables = Directory.CreateDirectory(Path.Combine(Root, "content", "tables")).FullName;
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    public string Root { get; }

    public string Tables { get; }

    public string Database => SqliteLoder.GetDBPath(Application.PersistentDataPath, Application.Platform);

    public void WriteTable(string name, string json) => File.WriteAllText(Path.Combine(Tables, name + ".json"), json);

    public void Dispose()
    {
        // The database is closed first, since an open file can keep the folder from being deleted.
        SqliteLoder.Close();
        Application.PersistentDataPath = _oldPersistent;
        Application.Platform = _oldPlatform;
        Directory.Delete(Root, true);
    }
}
