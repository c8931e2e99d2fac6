namespace Tallyglow.Desktop;

/// <summary>Writes the program's icon for a desktop entry (the publish step runs this).</summary>
static class AppIcon
{
    public const int Size = 256;

    /// <summary>Writes the icon (a PNG, or an .ico or .icns by the file's extension); false, with one line
    /// on stderr, when the file cannot be written.</summary>
    public static bool Write(string path)
    {
        byte[] bytes = IconFile.For(path);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tallyglow: --write-icon: '{path}' cannot be written ({e.Message})");
            return false;
        }
    }
}
