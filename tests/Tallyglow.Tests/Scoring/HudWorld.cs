using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Persistence;

namespace Tallyglow.Tests.Scoring;

/// <summary>
/// The counters of "Main" on their own: the HUD scene with its score and coin keepers, in the
/// headless host, on a store filled beforehand (see <see cref="PrefsWorld.Fill"/> for the form).
/// </summary>
internal sealed class HudWorld
{
    public HudWorld(string? stored = null, string culture = "en-US")
    {
        Log = new GameLog();
        Store = PrefStore.InMemory(Log);
        if (stored != null) PrefsWorld.Fill(Store, stored);
        Engine = new Engine(new EngineSetup
        {
            Log = Log,
            Store = Store,
            Seed = 1,
            Culture = CultureInfo.GetCultureInfo(culture),
            StartTime = PrefsWorld.StartTime,
        });
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register("Hud", _ => HudScene.Build(GameContent.Shared));
        Engine.Scenes.Load("Hud");
        Host.Step();
        Score = ScoreManager.instance ?? throw new InvalidOperationException("the HUD has no score keeper");
        Coins = CoinManager.instance ?? throw new InvalidOperationException("the HUD has no coin keeper");
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public PrefStore Store { get; }
    public GameLog Log { get; }
    public ScoreManager Score { get; }
    public CoinManager Coins { get; }

    public TextLabel Label(string name) =>
        Engine.Scenes.Find(name)?.GetComponent<TextLabel>() ?? throw new InvalidOperationException($"no label '{name}'");

    public TextLabel ScoreLabel => Label("ScoreText");
    public TextLabel BestLabel => Label("HighScoreText");
    public TextLabel CoinLabel => Label("CoinsText");

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var item in Engine.Draw.Items)
            if (item.Kind == DrawKind.Text && item.Text != null) list.Add(item.Text);
        return list;
    }

    public void Frames(int n) => Host.Frames(n);

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Runs the calls of one frame between frames, as the board's code does from its sequences.</summary>
    public void Do(Action action)
    {
        Engine.MakeCurrent();
        action();
    }

    public string[] Warnings() => Log.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();
}
