using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>Puts the game into an engine: its scenes, and the first one to load.</summary>
public static class TallyglowGame
{
    public static void Install(Engine engine, GameStartOptions options)
    {
        engine.MakeCurrent();
        engine.TargetFrameRate = 60;
        engine.Scenes.Register(LoadingScene.Name, e => LoadingScene.Build(e, options));
        var mainOptions = options;
        engine.Scenes.Register(MainScene.Name, e =>
        {
            MainScene.Build(e, mainOptions);
            mainOptions = options with { Reload = true };
        });
        engine.Scenes.Load(options.SkipLoading ? MainScene.Name : LoadingScene.Name);
    }
}
