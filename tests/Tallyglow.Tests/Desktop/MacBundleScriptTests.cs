/*
 * Lays out a small fake publish folder, runs make-app.sh on it with sh, and reads back the
 * Tallyglow.app that the script leaves in the temp folder. The checks follow the plist's own
 * values to the files they name, so a name and its file must agree.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace Tallyglow.Tests.Desktop;

/// <summary>The script that makes Tallyglow.app from a macOS publish, run on a folder laid out as the publish lays it.</summary>
public class MacBundleScriptTests
{
    [UnixFact]
    public void The_bundle_names_its_program_and_icon_and_holds_the_published_files()
    {
        using var folder = new TempFolder();
        string published = folder.File("osx-arm64");
        Directory.CreateDirectory(Path.Combine(published, "fonts"));
        // Each file holds its own name as text, since only presence is checked. The .pdb is here
        // so that its absence from the bundle means something.
        foreach (string file in (string[])["Tallyglow.Desktop", "Tallyglow.Desktop.pdb", "LICENSE.txt", "Tallyglow.icns", "fonts/OpenSans-Regular.ttf"])
            File.WriteAllText(Path.Combine(published, file), file);
        // Of all the input, only this entry's key carries a version, so the 1.2.3 expected in the
        // plist must come from it.
        File.WriteAllText(Path.Combine(published, "Tallyglow.Desktop.deps.json"), """{ "libraries": { "Tallyglow.Desktop/1.2.3": { "type": "project" } } }""");

        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "make-app.sh"), published, folder.Root]) info.ArgumentList.Add(a);
        info.Environment["PATH"] = "/usr/bin:/bin"; // no codesign here, as on a Linux build machine
        using (var p = Process.Start(info)!)
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }

        string contents = Path.Combine(folder.Root, "Tallyglow.app", "Contents");
        var keys = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dict lists key and value as alternating siblings: a key found at index 4 has its
        // value at index 5.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", Value("CFBundleExecutable"))));
        // The plist gives the icon's name without its extension, so the extension is added before
        // looking for the file.
        Assert.True(File.Exists(Path.Combine(contents, "Resources", Value("CFBundleIconFile") + ".icns")));
        Assert.Equal("io.github.tallyglow.Tallyglow", Value("CFBundleIdentifier"));
        Assert.Equal("1.2.3", Value("CFBundleShortVersionString"));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "fonts", "OpenSans-Regular.ttf")));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "LICENSE.txt")));
        Assert.False(File.Exists(Path.Combine(contents, "MacOS", "Tallyglow.Desktop.pdb")));
    }
}
