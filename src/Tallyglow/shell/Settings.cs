namespace Tallyglow;

/// <summary>A settings record with the mode flag; the rules read the flag from GameManager, not from here.</summary>
public sealed class Settings
{
    public bool mergeThreeSevens;
}
