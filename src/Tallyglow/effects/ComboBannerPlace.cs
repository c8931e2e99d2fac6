using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>Where the combo banner stands for the merge it shows; its animations move about this point.</summary>
public sealed class ComboBannerPlace : Component
{
    public Vector2 home;

    /// <summary>Where the banner stands over a cell: the scene gives the rule, since the board's layout is the scene's.</summary>
    public Func<int, int, Vector2>? over;

    /// <summary>The banner is about to show a merge at this cell.</summary>
    public void StandOver(int row, int col)
    {
        if (over != null) home = over(row, col);
    }
}
