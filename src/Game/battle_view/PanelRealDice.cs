using QuorelCode.Engine;

namespace QuorelCode.Game.BattleView;

/// <summary>The real-dice panel: button i enters the value i + 1 rolled on a physical die.</summary>
public sealed class PanelRealDice : Component
{
    private readonly List<Button> _buttons = new();
    private bool _wired;

    /// <summary>The value buttons in child order.</summary>
    public IReadOnlyList<Button> Buttons
    {
        get
        {
            Wire();
            return _buttons;
        }
    }

    public bool CanTouch
    {
        set
        {
            Wire();
            foreach (var b in _buttons)
            {
                b.interactable = value;
            }
        }
    }

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => Wire();

    /// <summary>Closes the panel and hands the entered value to the judge.</summary>
    public void OnGetDiceNumber(int diceNumber)
    {
        CanTouch = false;
        Node.SetActive(false);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GET_DICENUMBER, diceNumber);
    }

    // The buttons get their values the first time the panel is shown.
    private void Wire()
    {
        if (_wired || Node == null)
        {
            return;
        }

        _wired = true;
        foreach (var b in Node.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (b.Node == Node)
            {
                continue;
            }

            var value = _buttons.Count + 1;
            _buttons.Add(b);
            b.onClick.AddListener(() => OnGetDiceNumber(value));
        }
    }
}
