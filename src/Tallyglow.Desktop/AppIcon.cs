using Tallyglow.Content;

namespace Tallyglow.Desktop;

/// <summary>Writes the program's icon for a desktop entry (the publish step runs this).</summary>
static class AppIcon
{
    public const int Size = 256;

    /// <summary>Writes the icon as a PNG; false, with one line on stderr, when the file cannot be written.</summary>
    public static bool Write(string path)
    {
        var icon = GameIcon.Draw(Size);
        byte[] png = PngFile.Encode(icon.Width, icon.Height, icon.Pixels);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tallyglow: --write-icon: '{path}' cannot be written ({e.Message})");
            return false;
        }
    }
}
