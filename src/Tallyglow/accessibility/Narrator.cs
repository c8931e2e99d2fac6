using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Says what a player who cannot see the screen needs: the focused button and its state, each move of
/// the target slot, what a turn did, the game over's figures, and (F3) the whole board with the block
/// on offer and in the preview. F2 turns speech on and off. What a key asked for cuts off what is still
/// being said; what the game did by itself waits its turn. Each frame it compares a few references and
/// numbers with what it said last; a sentence is made only when one of them changed.
/// </summary>
public sealed class Narrator : Component
{
    public static Narrator? instance { get => Live<Narrator>(); set => Register(value); }

    public FocusNavigator? navigator;
    public TargetSlot? target;

    Button? saidButton;
    bool saidToggleOn, saidOnBoard;
    int saidRow = -1, saidCol = -1, saidTextSize;
    Cell? saidPartner;

    // the turn in progress: what it merged into, its longest chain, the score before it
    bool turnMerged, turnBlasted, turnToSay;
    int turnValue, turnCombo, scoreBefore;

    readonly List<string> offerNumbers = new(2);

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Update()
    {
        var input = Input;
        if (input.GetKeyDown(Key.F2)) ToggleSpeech();
        if (!Settings.Speech) return;
        bool byKey = PlayerKeys.AnyNavigation(input);
        if (input.GetKeyDown(Key.F3)) Say(ReadBoard(), interrupt: true);
        if (turnToSay) SayTurnWhenOffered();
        WatchFocus(byKey);
    }

    // ---- speech on and off ----

    public void ToggleSpeech()
    {
        bool on = !Settings.Speech;
        Settings.SetSpeech(on);
        AccessibilityMenu.instance?.Refresh();
        if (on)
        {
            Forget();
            Say(SpokenText.Text("Say_Speech_On"), interrupt: true);
        }
        else
        {
            Engine.Speech.Say(SpokenText.Text("Say_Speech_Off"), Language, interrupt: true);
        }
    }

    /// <summary>Forgets what was said, so the focus is said afresh.</summary>
    void Forget()
    {
        saidButton = null;
        saidOnBoard = false;
        saidRow = saidCol = -1;
    }

    // ---- the focus and the target slot ----

    void WatchFocus(bool byKey)
    {
        var nav = navigator;
        if (nav == null || !nav.keysInUse) return;
        if (nav.onBoard)
        {
            var t = target;
            var gm = GameManager.instance;
            if (t == null || gm == null || t.row < 0) return;
            // a pair's second half lands beside the target, where the pair points: a turn moves it
            Cell? partner = TargetSlot.Offer()?.GetComponent<TouchDragMultipleBlock>() is { } pair ? TargetSlot.Partner(gm, pair, t.row, t.col) : null;
            if (saidOnBoard && t.row == saidRow && t.col == saidCol && partner == saidPartner) return;
            saidOnBoard = true;
            saidButton = null;
            saidRow = t.row;
            saidCol = t.col;
            saidPartner = partner;
            string slot = SpokenText.Slot(t.row, t.col, gm.gameMatrix[t.row, t.col].value);
            if (partner is { } p) slot += ", " + SpokenText.Format("Say_Partner", SpokenText.Slot(p.x, p.y, gm.gameMatrix[p.x, p.y].value));
            Say(slot, byKey || PlayerKeys.Turn(Input));
            return;
        }
        var b = nav.focused;
        if (b == null || b.IsDestroyed) return;
        // a switch flipped or a size chosen on the same button is said again
        bool toggleOn = b.Object.GetComponent<Toggle>() is { IsOn: true };
        int textSize = Settings.TextSizePercent;
        if (!saidOnBoard && b == saidButton && toggleOn == saidToggleOn && textSize == saidTextSize) return;
        saidOnBoard = false;
        saidButton = b;
        saidToggleOn = toggleOn;
        saidTextSize = textSize;
        Say(Describe(b), byKey);
    }

    /// <summary>"Music, on, switch"; "Play Again, button"; "Undo, 10 coins, button".</summary>
    public static string Describe(Button b)
    {
        string name = NameOf(b);
        if (b.Object.GetComponent<Toggle>() is { } toggle)
            return $"{name}, {SpokenText.Text(toggle.IsOn ? "Say_On" : "Say_Off")}, {SpokenText.Text("Say_Switch")}";
        return $"{name}, {SpokenText.Text("Say_Button")}";
    }

    static string NameOf(Button b)
    {
        string name = b.Object.Name;
        switch (name)
        {
            case "UndoButton": return PowerUp("Say_Undo", GameManager.undoCost);
            case "NewBlockButton": return PowerUp("Say_New_Block", GameManager.newBlockCost);
            case "BombButton": return PowerUp("Say_Bomb_Button", GameManager.bombCost);
            case "HintButton": return PowerUp("Say_Hint", GameManager.hintCost);
            case "PauseButton": return SpokenText.Text("Say_Pause");
            case "NewerReplaysButton": return SpokenText.Text("Say_Newer_Games");
            case "OlderReplaysButton": return SpokenText.Text("Say_Older_Games");
            case "TextSizeButton": return AccessibilityMenu.TextSizeCaption();
        }
        var label = FirstLabel(b.Object) ?? b.Object.Parent?.FindChild(name + "Caption")?.GetComponent<TextLabel>();
        return label != null && !string.IsNullOrWhiteSpace(label.Text) ? label.Text : name;
    }

    static string PowerUp(string key, int price) => SpokenText.Text(key) + ", " + SpokenText.Format("Say_Coins", price);

    static TextLabel? FirstLabel(SceneObject obj)
    {
        var label = obj.GetComponent<TextLabel>();
        if (label != null && label.Enabled && !string.IsNullOrWhiteSpace(label.Text)) return label;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf) continue;
            var found = FirstLabel(children[i]);
            if (found != null) return found;
        }
        return null;
    }

    // ---- what a turn did ----

    /// <summary>A merge of the chain made <paramref name="value"/> (0: three sevens blasted) at this step of the chain.</summary>
    public void Merged(int value, int combo)
    {
        if (!turnMerged && !turnBlasted) scoreBefore = ScoreManager.instance?.score ?? 0;
        if (value > 0)
        {
            turnMerged = true;
            turnValue = value;
        }
        else
        {
            turnBlasted = true;
        }
        if (combo > turnCombo) turnCombo = combo;
    }

    /// <summary>The turn ended: what it merged is said once the next block stands on offer (or at once when the game is over).</summary>
    public void TurnEnded(bool gameOver)
    {
        turnToSay = true;
        if (gameOver) SayTurn(withOffer: false);
    }

    void SayTurnWhenOffered()
    {
        var offer = TargetSlot.Offer();
        if (offer == null || !DescribeOffer(offer)) return;
        SayTurn(withOffer: true);
    }

    void SayTurn(bool withOffer)
    {
        turnToSay = false;
        // with speech off the sentence is not even made (a game's last turn comes here either way)
        if (Settings.Speech) SpeakTurn(withOffer);
        turnMerged = turnBlasted = false;
        turnCombo = 0;
    }

    void SpeakTurn(bool withOffer)
    {
        string offer = withOffer ? SpokenText.Format("Say_Offer", SpokenText.Block(offerNumbers)) : "";
        if (turnMerged || turnBlasted)
        {
            int points = (ScoreManager.instance?.score ?? 0) - scoreBefore;
            string turn = SpokenText.Turn(turnMerged ? turnValue : 0, turnCombo, points);
            Say(offer.Length > 0 ? turn + ". " + offer : turn, interrupt: false);
        }
        else if (offer.Length > 0)
        {
            Say(offer, interrupt: false);
        }
    }

    /// <summary>The numbers of the offered block (or of both halves of a pair) into <see cref="offerNumbers"/>; false while a pair has no halves yet.</summary>
    bool DescribeOffer(SceneObject offer)
    {
        offerNumbers.Clear();
        if (offer.GetComponent<TouchDragMultipleBlock>() is { } pair)
        {
            if (pair.blockchildren.Length < 2) return false;
            foreach (var half in pair.blockchildren)
                if (half != null) offerNumbers.Add(half.Object.Name);
            return offerNumbers.Count > 0;
        }
        offerNumbers.Add(offer.Name);
        return true;
    }

    /// <summary>The game is over: the panel's figures.</summary>
    public void GameOver(int score, int best, int coinsEarned, int coinsInAll)
    {
        if (!Settings.Speech) return;
        var c = Engine.Culture;
        Say(SpokenText.Format("Say_Game_Over", score.ToString("N0", c), Math.Max(score, best).ToString("N0", c),
            coinsEarned.ToString(c), coinsInAll.ToString("N0", c)), interrupt: false);
    }

    // ---- the whole board ----

    /// <summary>Every row, then the block on offer and the preview.</summary>
    public string ReadBoard()
    {
        var gm = GameManager.instance;
        if (gm == null) return "";
        string text = SpokenText.Board(gm.gameMatrix);
        var offer = TargetSlot.Offer();
        if (offer != null && DescribeOffer(offer)) text += ". " + SpokenText.Format("Say_Offer", SpokenText.Block(offerNumbers));
        var preview = Preview();
        if (preview.Count > 0) text += ". " + SpokenText.Format("Say_Preview", SpokenText.Block(preview));
        return text;
    }

    static List<string> Preview()
    {
        var shown = new List<string>(2);
        if (BlockSpawner.instance is not { } spawner) return shown;
        foreach (var label in spawner.nextBlockNoUI)
            if (label != null && label.Object.ActiveInHierarchy && label.Enabled && !string.IsNullOrWhiteSpace(label.Text))
                shown.Add(label.Text);
        return shown;
    }

    // ---- out ----

    static string Language => LocalizationManager.instance?.language ?? "en";

    /// <summary>Says where the hint lights, for a player who does not see the board.</summary>
    public void SayHint(Drop drop, Offer offer) => Say(SpokenText.Hint(drop, offer), interrupt: true);

    /// <summary>Says a line that has just come up on screen, such as the review of a watched game.</summary>
    public void Announce(string text) => Say(text, interrupt: false);

    void Say(string text, bool interrupt)
    {
        if (text.Length == 0 || !Settings.Speech) return;
        Engine.Speech.Say(text, Language, interrupt);
        Log.Info("said: " + text);
    }
}
