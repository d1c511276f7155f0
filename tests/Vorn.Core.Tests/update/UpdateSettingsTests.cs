/*
 * Checks how the manifest's address is chosen, by writing a small settings database, opening it
 * through DataSqlite and reading the result from UpdateSettings. Both hold static state, so it is
 * cleared before and after each case.
 */
namespace Vorn.Core.Tests;

/// <summary>Where the resource server is found: the command line over the settings database's "UpdateUrl".</summary>
public sealed class UpdateSettingsTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "vorn-upd-settings-" + Guid.NewGuid().ToString("N"));

    public UpdateSettingsTests()
    {
        Directory.CreateDirectory(m_dir);
        DataSqlite.Close();
        UpdateSettings.SetServerUrl(null);
    }

    public void Dispose()
    {
        // The database must be closed before its folder is deleted, as Windows refuses to delete
        // an open file.
        DataSqlite.Close();
        UpdateSettings.SetServerUrl(null);
        Directory.Delete(m_dir, recursive: true);
    }

    private void Open(string? value)
    {
        var path = Path.Combine(m_dir, "config.db");
        // The writing connection is closed before Init opens the same file. A null value leaves
        // the table without an UpdateUrl row, which differs from a row holding an empty value.
        using (var c = new SQLiteConnection(path, null, storeDateTimeAsTicks: false))
        {
            c.Execute("CREATE TABLE GameSetting (Key TEXT PRIMARY KEY, Value TEXT NOT NULL, Note TEXT NOT NULL DEFAULT '')");
            if (value != null)
                c.Execute($"INSERT INTO GameSetting (Key, Value) VALUES ('UpdateUrl', '{value}')");
        }
        DataSqlite.Init(path);
    }

    [Theory]
    [InlineData(null, null, "")]
    [InlineData("", null, "")]
    [InlineData("http://h:1/v2/", null, "http://h:1/v2/meta.json")]
    [InlineData("http://h:1/v2", null, "http://h:1/v2/meta.json")]
    [InlineData("http://h:1/v2/meta.json", "http://cli/x/meta.json", "http://cli/x/meta.json")]
    [InlineData(null, "http://cli/x", "http://cli/x/meta.json")]
    public void The_command_line_wins_over_the_setting_and_a_folder_gets_its_manifest(string? setting, string? commandLine, string expected)
    {
        Open(setting);
        UpdateSettings.SetServerUrl(commandLine);
        Assert.Equal(expected, UpdateSettings.ServerUrl);
        // HasServer has to agree with ServerUrl in each case.
        Assert.Equal(expected.Length > 0, UpdateSettings.HasServer);
    }
}
