using System.Globalization;
using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The hint: a warm ring of light on the slot the planner would drop the offered block on, with the
/// number that goes there shown faintly inside it (for a double block both slots, so the pair's turn
/// can be read off them). It stays lit until that block leaves the offer: dropped, swapped, undone or
/// turned into a bomb. Asking changes nothing in the game: the search runs on a copy of the board
/// and draws only from its own random stream.
/// </summary>
public sealed class HintLight : Component
{
    /// <summary>The live hint light of the scene.</summary>
    public static HintLight? instance { get => Live<HintLight>(); set => Register(value); }

    static readonly Rgba Light = Rgba.FromHex("#FFD166");
    static readonly Rgba PartnerLight = new(1f, 0.82f, 0.4f, 0.7f);
    static readonly Rgba Ghost = new(1f, 0.86f, 0.5f, 0.85f);

    /// <summary>The planner's budget for a hint: the built-in player's.</summary>
    public int budget = DropChooser.DefaultBudget;

    /// <summary>The lit drop, while it is lit.</summary>
    public Drop? Lit { get; private set; }

    SceneObject? forOffer;
    SpriteRenderer? ring, partnerRing;
    TextLabel? number, partnerNumber;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        (ring, number) = Make("HintRing", Light);
        (partnerRing, partnerNumber) = Make("HintPartnerRing", PartnerLight);
    }

    (SpriteRenderer, TextLabel) Make(string name, Rgba tint)
    {
        var obj = SceneObject.Create(name, Object);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = FocusPictures.SlotRing(Scenes.Theme.SpritePixelsPerUnit);
        // a little wider than the keyboard's target ring, so both show when they meet on one slot
        r.Size = new Vector2(FocusPictures.SlotRingSize * 1.15f);
        r.Color = tint;
        r.Layer = DrawLayers.Blocks;
        r.Order = 1;
        var label = SceneObject.Create(name + "Number", obj).AddComponent<TextLabel>();
        label.FontSize = 0.6f;
        label.Weight = FontWeight.Bold;
        label.Color = Ghost;
        label.Layer = DrawLayers.Blocks;
        label.Order = 2;
        obj.SetActive(false);
        return (r, label);
    }

    /// <summary>True while a hint is lit for the block now on offer.</summary>
    public bool IsLitFor(SceneObject? offered) => Lit != null && offered != null && offered == forOffer;

    /// <summary>Lights the planner's drop for the offered block; false when it has none to give.</summary>
    public bool Show(GameManager gm, BlockSpawner spawner, SceneObject offered)
    {
        // the same board, offer and turn always give the same hint
        var board = PlannerView.Board(gm, closedAsFilled: true);
        var planner = new Planner(budget, seed: gm.turnsEnded * 7919 + board.EmptyCount);
        var offer = PlannerView.Offered(offered);
        var drop = planner.Choose(board, offer, PlannerView.Preview(spawner), SupplyRules.Of(gm), out _);
        if (drop is not { } d) return false;
        LightUp(gm, offered, offer, d);
        return true;
    }

    /// <summary>Lights a given drop of the offered block, as a hint is lit (a replay's review shows its better drop so).</summary>
    public void LightUp(GameManager gm, SceneObject offered, Offer offer, Drop d)
    {
        Lit = d;
        forOffer = offered;
        Place(ring, number, gm, d.Cell, offer.kind == OfferKind.Bomb ? "" : Number(offer.a));
        if (d.SecondCell is { } second) Place(partnerRing, partnerNumber, gm, second, Number(offer.b));
        else partnerRing?.Object.SetActive(false);
        Narrator.instance?.SayHint(d, offer);
    }

    public void Hide()
    {
        Lit = null;
        forOffer = null;
        ring?.Object.SetActive(false);
        partnerRing?.Object.SetActive(false);
    }

    protected override void Update()
    {
        if (Lit == null) return;
        // the block it was for has left the offer
        var spawner = BlockSpawner.instance;
        if (forOffer == null || forOffer.IsDestroyed || spawner == null || forOffer.Parent != spawner.Object) Hide();
    }

    static void Place(SpriteRenderer? r, TextLabel? label, GameManager gm, Cell cell, string text)
    {
        if (r == null || gm.SlotAt(cell.x, cell.y) is not { } slot) return;
        r.Object.WorldPosition = slot.WorldPosition;
        r.Object.SetActive(true);
        if (label != null) label.Text = text;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
