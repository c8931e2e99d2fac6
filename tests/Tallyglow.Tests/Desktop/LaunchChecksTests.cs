/*
 * Runs LaunchChecks.Problem on parsed options and compares its answer: null for a path that can be
 * used, else one line naming the option and the path. The table test furnishes a temporary folder,
 * takes a snapshot, parses, checks and takes the snapshot again. The other tests build
 * LaunchOptions directly for a log that cannot be created and for a real font.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tallyglow.Desktop;

namespace Tallyglow.Tests.Desktop;

/// <summary>Paths on the command line that cannot be used: each is refused in one line of the same
/// form, before anything is read or written.</summary>
public class LaunchChecksTests
{
    /// <summary>What the folder holds before the check: "notes.txt" a text file, "other.db" another
    /// program's database, "store.db" a store, "empty.db" an empty file, "dir/" a folder.</summary>
    static void Furnish(TempFolder folder)
    {
        File.WriteAllText(folder.File("notes.txt"), "shopping: milk, eggs\n");
        // Without pooling, disposing the connection closes the file, so no handle stays open while
        // the check and the snapshot read it.
        using (var other = new SqliteConnection($"Data Source={folder.File("other.db")};Pooling=False"))
        {
            other.Open();
            using var create = other.CreateCommand();
            create.CommandText = "CREATE TABLE recipes(name TEXT)";
            create.ExecuteNonQuery();
        }
        // The helper leaves its store as player.db; the move gives it the name the table uses and
        // throws if it is not there.
        folder.ReturningPlayerStore();
        File.Move(folder.File("player.db"), folder.File("store.db"));
        File.WriteAllBytes(folder.File("empty.db"), []);
        Directory.CreateDirectory(folder.File("dir"));
    }

    // {0} stands for the folder
    public static TheoryData<string, string?> Paths => new()
    {
        { "--store {0}/store.db", null },
        { "--store {0}/empty.db", null },
        { "--store {0}/new.db", null },
        { "--store {0}/new/folder/new.db", null },
        { "--store {0}/notes.txt", "--store: '{0}/notes.txt' is not a store file (not a SQLite database)" },
        { "--store {0}/other.db", "--store: '{0}/other.db' is not a store file (a database of another program)" },
        { "--store {0}/dir", "--store: '{0}/dir' is a directory, not a store file" },
        { "--store {0}/notes.txt/a.db", "--store: '{0}/notes.txt/a.db' cannot be used ('{0}/notes.txt' is a file, not a directory)" },
        { "--font {0}/notes.txt", "--font: '{0}/notes.txt' is not a TrueType or OpenType font" },
        { "--font {0}/missing.ttf", "--font: '{0}/missing.ttf' does not exist" },
        { "--font {0}/dir", "--font: '{0}/dir' is a directory, not a font file" },
        { "--log {0}/dir", "--log: '{0}/dir' is a directory, not a file" },
        { "--log {0}/notes.txt/run.log", "--log: '{0}/notes.txt/run.log' cannot be used ('{0}/notes.txt' is a file, not a directory)" },
        { "--log {0}/logs/run.log", null },
        { "--write-icon {0}/dir", "--write-icon: '{0}/dir' is a directory, not a file" },
        { "--write-icon {0}/notes.txt/icon.png", "--write-icon: '{0}/notes.txt/icon.png' cannot be used ('{0}/notes.txt' is a file, not a directory)" },
        { "--screenshot {0}/dir", "--screenshot: '{0}/dir' is a directory, not a file" },
        { "--screenshot {0}/shots/a.png", null },
        { "--screenshot {0}/notes.txt/a.png", "--screenshot: '{0}/notes.txt/a.png' cannot be used ('{0}/notes.txt' is a file, not a directory)" },
    };

    /// <summary>
    /// Each row is a command line and the refusal it must get, both with {0} for the folder; a null
    /// refusal means the path is accepted, even if the file or its folders do not exist yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_that_cannot_be_used_is_refused_in_one_line(string line, string? problem)
    {
        using var folder = new TempFolder();
        Furnish(folder);
        var before = Snapshot(folder.Root);
        // Forward slashes here and in the answer below let one table serve Windows too.
        string root = folder.Root.Replace('\\', '/');

        // The folder's name is filled in before the split at spaces, so it must hold no space
        // itself.
        var parsed = LaunchOptions.Parse(string.Format(CultureInfo.InvariantCulture, line, root).Split(' '));
        // Parsing accepts even the unusable paths; the refusal has to come from the check that
        // follows.
        Assert.True(parsed.Options != null, parsed.Error);

        Assert.Equal(problem == null ? null : string.Format(CultureInfo.InvariantCulture, problem, root), LaunchChecks.Problem(parsed.Options!)?.Replace('\\', '/'));
        // The snapshot lists folders as well as file hashes, so a check that created new/folder on
        // the way to new.db would fail here, as would one that changed a byte of store.db.
        Assert.Equal(before, Snapshot(folder.Root));
    }

    /// <summary>
    /// Only the start of the message is compared, because the reason in the brackets is left open.
    /// </summary>
    [Store.LinuxFact]
    public void A_log_that_cannot_be_written_is_refused_like_the_other_paths()
    {
        // no one may make files here, not even root
        const string path = "/proc/self/tallyglow.log";
        Assert.StartsWith($"--log: '{path}' cannot be written (", LaunchChecks.Problem(new LaunchOptions { LogPath = path }));
    }

    [Fact]
    public void A_font_that_is_a_font_is_taken() =>
        Assert.Null(LaunchChecks.Problem(new LaunchOptions { FontPath = FontCheckTests.Bundled }));

    /// <summary>Every file under the folder with its bytes, so a check that wrote anything shows.</summary>
    static string Snapshot(string root) => string.Join("\n",
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}" : p));
}
