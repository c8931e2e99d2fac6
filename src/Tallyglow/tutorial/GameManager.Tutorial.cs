namespace Tallyglow;

// The tutorial's steps. Until its panels exist the first-time tutorial is not run, and a mode's own
// tutorial starts the mode as a normal game.
public sealed partial class GameManager
{
    public void SetupTutorial()
    {
    }

    public void SetupTutorial2()
    {
    }

    public void SetupTutorialGM(int gm)
    {
        BlockSpawner.instance?.SpawnBlock(maximumBlockNumber, minimumBlockNumber);
    }
}
