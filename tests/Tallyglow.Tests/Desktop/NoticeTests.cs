using System.Text.Json;

namespace Tallyglow.Tests.Desktop;

/// <summary>The third-party notice that every published folder carries names each package the program
/// carries, at the version it carries: a package added or moved on without its notice fails here.</summary>
public class NoticeTests
{
    static string Notice => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "THIRD-PARTY-NOTICES.txt"));

    /// <summary>The program's packages as its build recorded them, and the font package, whose files it
    /// copies without referencing the package's code.</summary>
    public static TheoryData<string, string> Packages()
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.deps.json")));
        var data = new TheoryData<string, string> { { "Uno.Fonts.OpenSans", "2.10.1" } };
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            if (library.Value.GetProperty("type").GetString() != "package") continue;
            var nameAndVersion = library.Name.Split('/');
            data.Add(nameAndVersion[0], nameAndVersion[1]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void The_notice_names_the_package_at_its_version(string package, string version) =>
        Assert.Matches($@"(?m)^{package.Replace(".", @"\.")} +{version.Replace(".", @"\.")} ", Notice);

    [Theory]
    [InlineData("LICENSE.txt", "MIT License")]
    [InlineData("licenses/OFL-1.1.txt", "SIL OPEN FONT LICENSE Version 1.1")]
    [InlineData("licenses/Apache-2.0.txt", "Apache License")]
    public void The_licence_texts_come_with_the_program(string file, string title) =>
        Assert.Contains(title, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)));
}
