using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The draw order of a block's number label: it has to stay above its own block both while the block
/// is offered (drawn above the board) and once it sits in a slot (drawn at the board's level).
/// </summary>
public sealed class ModifySortingLayer : Component
{
    public string SortingLayerName = "Default";
    public int SortingOrder;

    // an order set before the label woke (a block made inside another build) is not undone by Awake
    bool orderSet;

    protected override void Awake()
    {
        if (!orderSet) Apply(SortingOrder);
    }

    public void IncreaseSortingLayer() => Apply(SortingOrder + 1);

    /// <summary>The order the scene set, as Awake gives it (a block used again after it stood in a slot).</summary>
    public void ApplySceneOrder() => Apply(SortingOrder);

    /// <summary>A block in a slot draws at order 0, so its number goes to 1, whatever the scene set.</summary>
    public void DecreaseSortingLayer() => Apply(1);

    void Apply(int order)
    {
        orderSet = true;
        var label = Object.GetComponent<TextLabel>();
        if (label == null) return;
        label.Layer = DrawLayers.FromName(SortingLayerName);
        label.Order = order;
    }
}
