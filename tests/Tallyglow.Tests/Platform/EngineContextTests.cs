using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Platform;

/// <summary>
/// The engine is the one context of a game: its components find each other and its store through it,
/// so two engines on two threads (the warm-up and the real game) never see each other's.
/// </summary>
public class EngineContextTests
{
    /// <summary>Every class-wide reference of the game, read on the calling thread.</summary>
    static Component?[] References() =>
    [
        GameManager.instance, BlockSpawner.instance, ScoreManager.instance, CoinManager.instance,
        MenuManager.instance, GameOverManager.instance, SoundManager.instance, Statistics.instance,
        LocalizationUIManager.instance,
    ];

    /// <summary>Plays turns in one engine and checks after each that everything it reaches is its own.</summary>
    static string? PlayAndLook(int seed, int coins, Barrier together, int turns)
    {
        var game = TestGame.StartPlaying(seed: seed, prepareStore: s => s.SetInt("Coins", coins));
        var first = References();
        if (first.Any(c => c == null)) return $"engine {seed}: a component is missing at start";
        for (int turn = 0; turn < turns; turn++)
        {
            together.SignalAndWait();
            var (row, col) = FirstEmpty(game.Gm);
            game.Offer(1 + turn % 3);
            game.DropTurn(row, col);
            game.Engine.MakeCurrent();
            var now = References();
            for (int i = 0; i < now.Length; i++)
            {
                if (!ReferenceEquals(now[i], first[i]))
                    return $"engine {seed}, turn {turn}: reference {i} changed to {now[i]?.GetType().Name ?? "null"}";
                if (now[i]!.Engine != game.Engine)
                    return $"engine {seed}, turn {turn}: {now[i]!.GetType().Name} belongs to another engine";
            }
            if (PrefsManager.GetCoins() != game.Store.GetInt("Coins"))
                return $"engine {seed}, turn {turn}: the coins read {PrefsManager.GetCoins()}, its store holds {game.Store.GetInt("Coins")}";
            if (game.Store.GetInt("Coins") < coins)
                return $"engine {seed}, turn {turn}: the coins fell to {game.Store.GetInt("Coins")} from {coins}";
        }
        return null;
    }

    static (int, int) FirstEmpty(GameManager gm)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c) && gm.gameMatrix[r, c].value == 0) return (r, c);
        throw new Xunit.Sdk.XunitException("the board is full");
    }

    [Fact]
    public void Two_engines_on_two_threads_at_once_each_see_only_their_own_components_and_store()
    {
        const int Turns = 6;
        using var together = new Barrier(2);
        string? problemA = "not run", problemB = "not run";
        var a = new Thread(() => problemA = Guarded(() => PlayAndLook(seed: 3, coins: 1000, together, Turns), together));
        var b = new Thread(() => problemB = Guarded(() => PlayAndLook(seed: 4, coins: 7, together, Turns), together));
        a.Start();
        b.Start();
        a.Join();
        b.Join();
        Assert.Null(problemA);
        Assert.Null(problemB);
    }

    /// <summary>A failure on one thread must not leave the other waiting at the barrier.</summary>
    static string? Guarded(Func<string?> run, Barrier together)
    {
        string? problem;
        try
        {
            problem = run();
        }
        catch (Exception e)
        {
            problem = e.ToString();
        }
        together.RemoveParticipant();
        return problem;
    }

    [Fact]
    public void A_thread_without_an_engine_finds_no_component_of_another_threads_game()
    {
        var game = TestGame.StartPlaying();
        Assert.NotNull(GameManager.instance);
        Component?[] seen = [];
        var worker = new Thread(() => seen = References());
        worker.Start();
        worker.Join();
        Assert.All(seen, Assert.Null);
        Assert.Same(game.Gm, GameManager.instance);
    }

    [Fact]
    public void A_registration_belongs_to_its_engine_lasts_as_long_as_its_component_and_session_state_outlives_a_scene()
    {
        var one = new TestEngine();
        var probe = one.Create("Registered").AddComponent<Probe>();
        one.Engine.Registry.Register(probe);
        Assert.Same(probe, one.Engine.Registry.Live<Probe>());

        var other = new TestEngine();
        Assert.Null(other.Engine.Registry.Live<Probe>());
        Assert.Throws<InvalidOperationException>(() => other.Engine.Registry.Register(probe));

        var carried = one.Engine.Registry.Session<List<string>>();
        carried.Add("kept");
        one.Engine.MakeCurrent();
        one.Engine.Scenes.Load("Other");
        one.Host.Step();
        Assert.Null(one.Engine.Registry.Live<Probe>()); // destroyed with its scene
        Assert.Same(carried, one.Engine.Registry.Session<List<string>>());
        other.Engine.MakeCurrent();
        Assert.Empty(other.Engine.Registry.Session<List<string>>());
    }

#if DEBUG
    [Fact]
    public void Engine_code_run_by_a_stray_worker_fails_at_once_in_a_debug_build()
    {
        var game = TestGame.StartPlaying();
        var gm = game.Gm;
        var over = GameOverManager.instance!;
        (string what, Action act)[] attempts =
        [
            ("a sequence", () => gm.StartSequence(Idle())),
            ("a delayed call", () => over.Invoke(nameof(GameOverManager.GameIsOver), 1f)),
            ("an object switched off", () => gm.Object.SetActive(false)),
            ("a registration", () => game.Engine.Registry.Register(gm)),
            ("a frame", () => game.Engine.StepFrame(1 / 60f)),
        ];
        foreach (var (what, act) in attempts)
        {
            Exception? caught = null;
            var worker = new Thread(() =>
            {
                try { act(); }
                catch (Exception e) { caught = e; }
            });
            worker.Start();
            worker.Join();
            Assert.True(caught is InvalidOperationException, $"{what} on a worker: {caught?.GetType().Name ?? "no failure"}");
        }
        // the game itself goes on
        game.Engine.MakeCurrent();
        Assert.True(gm.Object.ActiveSelf);
        game.Advance(0.5);
    }

    static System.Collections.IEnumerator Idle()
    {
        yield return null;
    }
#endif
}
