using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Localization;

/// <summary>
/// A scene holding only the text table's manager, with language files in a folder of the test's own
/// (or served as web addresses, as inside an Android package).
/// </summary>
internal sealed class LoaderWorld : IDisposable
{
    public const string PackageAssets = "jar:file:///data/app/com.quillfern.glowtile/base.apk!/assets";

    public LoaderWorld(PlatformKind platform = PlatformKind.Desktop, bool packaged = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tallyglow-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Localization"));
        var log = new GameLog();
        App = new AppServices { Platform = platform, StreamingAssetsPath = packaged ? PackageAssets : Folder };
        Engine = new Engine(new EngineSetup
        {
            Log = log,
            App = App,
            Culture = CultureInfo.InvariantCulture,
            StartTime = new DateTime(2026, 3, 14, 10, 0, 0),
        });
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register("Test", _ => SceneObject.Create("LocalizationManager").AddComponent<LocalizationManager>());
        Engine.Scenes.Load("Test");
        Host.Step();
        Manager = LocalizationManager.instance ?? throw new InvalidOperationException("no manager registered");
    }

    public string Folder { get; }
    public AppServices App { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public LocalizationManager Manager { get; }
    public GameLog Log => Engine.Log;

    public string FilePath(string code) => Path.Combine(Folder, "Localization", code + ".json");

    /// <summary>Puts a language file where the loader looks: the folder, or the package's address.</summary>
    public void Ship(string code, string json)
    {
        if (App.StreamingAssetsPath == PackageAssets) App.ServeWeb(PackageAssets + "/Localization/" + code + ".json", json);
        else File.WriteAllText(FilePath(code), json);
    }

    /// <summary>Loads a code and returns the log lines the load wrote (with two frames run, for the Android path).</summary>
    public List<string> Load(string code)
    {
        int before = Log.Lines.Count;
        Engine.MakeCurrent();
        Manager.LoadLocalizedText(code);
        Host.Frames(2);
        return Log.Lines.Skip(before).ToList();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder does no harm
        }
    }
}
