/*
 * Sets up an engine with no window and a component that records its callbacks. The constructor
 * registers the scenes, loads "Test" and steps the host once, so a test begins after that first
 * step. Tests then add objects through Create, step the host and read the Seen list of a Probe,
 * which keeps callbacks in the order they came.
 */
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

/// <summary>An engine with a scene of its own making, run by the headless host.</summary>
internal sealed class TestEngine
{
    public TestEngine(Action<Engine>? scene = null, int seed = 1)
    {
        Engine = new Engine(new EngineSetup
        {
            Log = new GameLog(),
            Seed = seed,
            Culture = CultureInfo.InvariantCulture,
            StartTime = new DateTime(2026, 1, 5, 10, 0, 0),
        });
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register("Test", scene ?? (_ => { }));
        Engine.Scenes.Register("Other", _ => SceneObject.Create("OtherRoot"));
        Engine.Scenes.Load("Test");
        Host.Step();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        // Create is static and takes no engine, so this one has to be made current first.
        Engine.MakeCurrent();
        return SceneObject.Create(name, parent);
    }
}

/// <summary>A component whose sequences and calls are given from outside.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Seen = new();
    public int Updates;

    protected override void Update() => Updates++;

    /// <summary>
    /// The frame number lets a test check when the call ran, not only that it did.
    /// </summary>
    public void Mark() => Seen.Add("called@" + Engine.Clock.Frame);

    protected override void OnTriggerEnter2D(CircleCollider2D other) => Seen.Add("enter " + other.Object.Name);

    protected override void OnTriggerExit2D(CircleCollider2D other) => Seen.Add("exit " + other.Object.Name);

    protected override void OnPointerPress() => Seen.Add("press");

    protected override void OnPointerRelease() => Seen.Add("release");
}
