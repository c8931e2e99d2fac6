using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Keyboard and gamepad play without the mouse. The focus is either on the board (the target slot) or
/// on a button a click could reach now, whatever panel it belongs to: a panel that opens takes the
/// focus to its first button (top to bottom, left to right), and when it closes the focus goes back to
/// where it was. Arrows and the d-pad move the target slot or the focus, Tab and Shift+Tab go through
/// the buttons, Enter and the pad's A press the focused button or drop on the target. A mouse press
/// hides the rings; the next key shows them again.
/// </summary>
public sealed class FocusNavigator : Component
{
    /// <summary>Buttons whose centres are this close in height read as one row.</summary>
    const float RowTolerance = 0.3f;

    const int RememberedMost = 8;

    public TargetSlot? targetSlot;

    /// <summary>The keyboard or the pad was used last (true at start, so a fresh menu shows its focus).</summary>
    public bool keysInUse = true;

    /// <summary>The focus is on the board's target slot.</summary>
    public bool onBoard;

    /// <summary>The focused button, when the focus is not on the board.</summary>
    public Button? focused;

    readonly List<Button> remembered = new(RememberedMost);
    readonly List<Button> reachable = new(32);
    SceneObject? ring;
    Image? ringImage;
    bool boardWasInPlay;
    bool offerSeen;
    int turnsAtOffer;

    /// <summary>Whether keys were in use outlives a reload of the scene: the engine keeps it for the session.</summary>
    sealed class Carried
    {
        public bool? keysInUse;
    }

    protected override void Awake()
    {
        if (Engine.Registry.Session<Carried>().keysInUse is bool carried) keysInUse = carried;
    }

    protected override void Update()
    {
        Navigate();
        Engine.Registry.Session<Carried>().keysInUse = keysInUse;
    }

    void Navigate()
    {
        var input = Input;
        bool handBusy = targetSlot?.Dropping == true;
        if (input.PointerPressedThisFrame && !handBusy && Engine.Input.DrivenPointer == null) keysInUse = false;
        bool navigation = PlayerKeys.AnyNavigation(input);
        if (!keysInUse && PlayerKeys.Back(input))
        {
            // the back key opens or closes a panel: its buttons are the keys' from here on, so the
            // next Enter answers the dialog instead of only showing where the focus is
            keysInUse = true;
            Refresh();
            ShowRings();
            return;
        }
        if (!keysInUse)
        {
            if (navigation)
            {
                // the first key after the mouse only shows where the focus is
                keysInUse = true;
                Refresh();
            }
            ShowRings();
            return;
        }
        Refresh();
        if (navigation) Answer(input);
        ShowRings();
    }

    void Answer(InputState input)
    {
        var direction = PlayerKeys.Step(input);
        int tab = PlayerKeys.TabStep(input);
        if (PlayerKeys.Confirm(input))
        {
            if (onBoard) targetSlot?.Drop();
            else if (focused != null && Reachable(focused)) focused.Click();
            return;
        }
        if (onBoard)
        {
            if (direction != Direction.None) targetSlot?.Step(direction);
            else if (tab != 0) TabFromBoard(tab);
            return;
        }
        if (direction != Direction.None) StepAmongButtons(direction);
        else if (tab != 0) Tab(tab);
    }

    // ---- where the focus may be ----

    /// <summary>Keeps the focus on something that can take it now.</summary>
    void Refresh()
    {
        bool boardInPlay = BoardInPlay();
        if (onBoard)
        {
            if (!boardInPlay) { onBoard = false; focused = FirstReachable(); }
        }
        else if (boardInPlay && !boardWasInPlay)
        {
            // the board came into play (a game began, a panel over it closed): the focus goes there
            onBoard = true;
            focused = null;
            remembered.Clear();
        }
        else if (focused == null || !Reachable(focused))
        {
            if (focused != null && !focused.IsDestroyed) Remember(focused);
            focused = TakeRemembered() ?? (boardInPlay ? null : FirstReachable());
            if (focused == null && boardInPlay) onBoard = true;
        }
        boardWasInPlay = boardInPlay;
    }

    /// <summary>
    /// The board takes the focus while a game is on it, uncovered: a block is on offer, a turn is
    /// running, or the board is full (the game-over panel is on its way).
    /// </summary>
    bool BoardInPlay()
    {
        var gm = GameManager.instance;
        if (gm == null || (gm.mainMenu != null && gm.mainMenu.ActiveInHierarchy)) return false;
        var over = Input.FindTarget(Scenes.BoardLayout.BoardCenter);
        if (over != null && !IsOfferPart(over.Object)) return false;
        if (TargetSlot.Offer() != null)
        {
            offerSeen = true;
            turnsAtOffer = gm.turnsEnded;
            return true;
        }
        if (offerSeen && gm.turnsEnded == turnsAtOffer) return true;
        return BoardFull(gm);
    }

    static bool IsOfferPart(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<TouchDrag>() != null || o.GetComponent<TouchDragMultipleBlock>() != null) return true;
        return false;
    }

    static bool BoardFull(GameManager gm)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c) && gm.gameMatrix[r, c].value == 0) return false;
        return true;
    }

    /// <summary>A click on the button's centre would reach it: it is on, and nothing lies over it.</summary>
    bool Reachable(Button b) =>
        !b.IsDestroyed && b.Interactable && b.IsActiveAndEnabled && Input.FindTarget(Center(b)) == b;

    void Remember(Button b)
    {
        remembered.Remove(b);
        if (remembered.Count == RememberedMost) remembered.RemoveAt(0);
        remembered.Add(b);
    }

    /// <summary>The last remembered button that can be reached again; the ones above it are forgotten.</summary>
    Button? TakeRemembered()
    {
        for (int i = remembered.Count - 1; i >= 0; i--)
        {
            var b = remembered[i];
            if (b.IsDestroyed) { remembered.RemoveAt(i); continue; }
            if (!Reachable(b)) continue;
            remembered.RemoveRange(i, remembered.Count - i);
            return b;
        }
        return null;
    }

    Button? FirstReachable()
    {
        CollectReachable();
        return reachable.Count > 0 ? reachable[0] : null;
    }

    /// <summary>Every button a click could reach now, in reading order.</summary>
    void CollectReachable()
    {
        reachable.Clear();
        var roots = Engine.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        reachable.Sort(ReadingOrder);
    }

    void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && Reachable(b)) reachable.Add(b);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    static readonly Comparison<Button> ReadingOrder = (a, b) =>
    {
        Vector2 pa = Center(a), pb = Center(b);
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    };

    // ---- moving the focus ----

    /// <summary>To the nearest button that way (the board counts as one, at its target slot).</summary>
    void StepAmongButtons(Direction direction)
    {
        if (focused == null) { focused = FirstReachable(); return; }
        var u = direction switch
        {
            Direction.Left => -Vector2.UnitX,
            Direction.Right => Vector2.UnitX,
            Direction.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        var from = Center(focused);
        CollectReachable();
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            if (b == focused) continue;
            // a tie goes to the first in reading order
            float score = Score(Center(b) - from, u);
            if (score < bestScore - 1e-3f) { bestScore = score; best = b; }
        }
        if (boardWasInPlay && targetSlot is { row: >= 0 } t)
        {
            float score = Score(Scenes.BoardLayout.SlotCenter(t.row, t.col) - from, u);
            if (score < bestScore - 1e-3f)
            {
                onBoard = true;
                focused = null;
                return;
            }
        }
        if (best != null) focused = best;
    }

    /// <summary>How far a button lies that way; out of the way (behind, or too far aside) is no candidate.</summary>
    static float Score(Vector2 d, Vector2 u)
    {
        float along = Vector2.Dot(d, u);
        float aside = MathF.Abs(d.X * u.Y - d.Y * u.X);
        // menus stand in columns: up and down may look well aside, left and right keep to the row
        float cone = u.Y != 0f ? 2f : 1f;
        if (along < 0.05f || aside > cone * along) return float.MaxValue;
        return along + 2.5f * aside;
    }

    void Tab(int step)
    {
        CollectReachable();
        if (reachable.Count == 0) return;
        int i = focused != null ? reachable.IndexOf(focused) : -1;
        int next = i + step;
        if (boardWasInPlay && (next < 0 || next >= reachable.Count))
        {
            // past the last button the board comes round again
            onBoard = true;
            focused = null;
            return;
        }
        focused = reachable[((next % reachable.Count) + reachable.Count) % reachable.Count];
    }

    void TabFromBoard(int step)
    {
        CollectReachable();
        if (reachable.Count == 0) return;
        onBoard = false;
        focused = step > 0 ? reachable[0] : reachable[^1];
    }

    // ---- the rings ----

    void ShowRings()
    {
        if (targetSlot != null) targetSlot.shown = keysInUse && onBoard;
        var target = keysInUse && !onBoard ? focused : null;
        if (target == null || target.IsDestroyed)
        {
            if (ring is { IsDestroyed: false } && ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        if (ring == null || ring.IsDestroyed) MakeRing();
        if (ring!.Parent != target.Object)
        {
            // the ring rides on the button: it fades and moves with the button's panel
            ring.SetParent(target.Object, keepWorldPosition: false);
            ring.LocalPosition = Vector3.Zero;
            var size = ButtonSize(target);
            ringImage!.Sprite = FocusPictures.ButtonRing(size, Scenes.Theme.SpritePixelsPerUnit);
            ringImage.Size = FocusPictures.RingSize(size);
            var (layer, order) = DrawPlace(target.Object);
            ringImage.Layer = layer;
            ringImage.Order = order + 3;
        }
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    void MakeRing()
    {
        ring = SceneObject.Create("FocusRing", Object);
        ringImage = ring.AddComponent<Image>();
        ring.SetActive(false);
    }

    static Vector2 ButtonSize(Button b) => b.Size ?? b.Object.GetComponent<Image>()?.Size ?? Vector2.One;

    /// <summary>The draw layer and order of a button's own picture (or of the first picture within it).</summary>
    static (int layer, int order) DrawPlace(SceneObject obj)
    {
        if (obj.GetComponent<Image>() is { } image) return (image.Layer, image.Order);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var (layer, order) = DrawPlace(children[i]);
            if (order != int.MinValue) return (layer, order);
        }
        return obj.GetComponent<TextLabel>() is { } label ? (label.Layer, label.Order) : (DrawLayers.Ui, int.MinValue);
    }

    static Vector2 Center(Button b)
    {
        var p = b.Object.WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}
