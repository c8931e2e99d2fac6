using System.Reflection;

namespace Tallyglow.Desktop;

/// <summary>The version the build stamped on the program.</summary>
static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
