using Microsoft.Data.Sqlite;

namespace Quillrun.Store;

/// <summary>
/// Gets what opening a save needs ready ahead of it: the SQLite library loaded and its first connection
/// made (in memory, touching no file), and the shipped data's reader run once. A start calls it on a
/// worker while it reads its command line, so the open that follows does only its own work.
/// </summary>
public static class SaveWarmUp
{
    /// <summary>Safe from any thread and any number of times; a failure here is met again by the open itself.</summary>
    public static void Run()
    {
        try
        {
            _ = ShippedDataSet.Parse(ShippedDataSet.ReadBuiltIn());
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version";
            _ = command.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or ShippedDataException or InvalidOperationException or DllNotFoundException)
        {
            // Not ready ahead: the open does it and reports what is wrong.
        }
    }
}
