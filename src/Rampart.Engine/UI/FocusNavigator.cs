using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Input;

namespace Rampart.Engine.UI;

/// <summary>
/// Keyboard and gamepad control of a menu: the arrow keys, the d-pad or the left stick move the focus between the
/// active, interactable buttons by their place on the screen, and Tab (Shift+Tab back) goes through them in reading
/// order, row by row from the top, round to the first again; Enter or the gamepad's south button presses the focused
/// button; Escape or the east button calls <see cref="Back"/>. While one of <see cref="ModalRoots"/> is active, or a
/// <see cref="Dialog"/> is shown, the focus stays among that root's buttons. The focused button shows it through <see cref="Button.Focused"/>, from the
/// first key or gamepad press until the pointer is pressed; the pointer keeps working beside it.
/// </summary>
public sealed class FocusNavigator : Component
{
    /// <summary>How far the left stick must lean (0..1) to count as one step; 0.6.</summary>
    public const float StickThreshold = 0.6f;

    // tan(60°): how far sideways a button may lie for each unit ahead and still be a step in that direction.
    private const float ConeSlope = 1.73f;

    private readonly List<Button> _candidates = new();
    private readonly List<Dialog> _dialogs = new();
    private Button? _current;
    private Button? _drawn;
    private Vector2 _stickStep;
    private Vector2 _lastFocusPoint;
    private bool _shown;

    /// <summary>Called by Escape or the gamepad's east button (the scene decides what "back" means).</summary>
    public UiEvent Back { get; } = new();

    /// <summary>Panels that hold the focus while active, most important first (a dialog before the panel under it).</summary>
    public List<SceneObject> ModalRoots { get; } = new();

    /// <summary>Where the focus starts when nothing is focused yet (the top-left button when this is unset or cannot take it).</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>
    /// While this says so, a page of the menu is taking presses for itself (a key being bound): the arrow keys, Enter
    /// and Escape neither move the focus, press nor go back.
    /// </summary>
    public Func<bool>? KeysTaken { get; set; }

    /// <summary>The focused button, or null.</summary>
    public Button? Current => _current.Exists() ? _current : null;

    private SceneObject? _openModal;
    private Button? _beforeModal;
    private Vector2 _beforeModalPoint;

    /// <summary>Whether the focus is drawn: after the keyboard or the gamepad was used, until the pointer is pressed.</summary>
    public bool FocusShown => _shown && Current != null;

    /// <summary>Focuses a button (null clears the focus) and shows the focus.</summary>
    public void Focus(Button? button)
    {
        _current = button;
        _shown = button != null;
        if (button != null) _lastFocusPoint = Centre(button);
        RefreshFocusFlag();
    }

    /// <summary>
    /// Moves the focus one step in a screen direction (x right, y up); with no focus, focuses the default button, else the top-left one.
    /// Returns whether the focus changed.
    /// </summary>
    public bool Move(Vector2 direction)
    {
        if (BringsFocusIn(out var current, out bool changed)) return changed;
        CollectCandidates();
        var from = Centre(current);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var candidate = _candidates[i];
            if (candidate == current) continue;
            var offset = Centre(candidate) - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            // Only what lies ahead, within about 60 degrees of the direction: right from the last button of a row stays put.
            if (across > along * ConeSlope) continue;
            // Straight ahead beats a diagonal: sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best == null) return false;
        Focus(best);
        return true;
    }

    /// <summary>
    /// Moves the focus to the next button in reading order (<paramref name="forward"/>) or the one before it, round
    /// from the last to the first; with no focus, focuses the default button, else the top-left one. Returns whether
    /// the focus changed.
    /// </summary>
    public bool Cycle(bool forward)
    {
        if (BringsFocusIn(out var current, out bool changed)) return changed;
        CollectCandidates();
        if (_candidates.Count < 2) return false;
        SortInReadingOrder();
        int at = _candidates.IndexOf(current);
        int next = ((at < 0 ? 0 : at + (forward ? 1 : -1)) + _candidates.Count) % _candidates.Count;
        Focus(_candidates[next]);
        return true;
    }

    // Buttons whose centres lie this close in height read as one row (a pulsing button grows a little).
    private const float RowTolerance = 12f;

    private readonly List<(Button Button, int Row, float X)> _reading = new();

    /// <summary>
    /// Puts the candidates in reading order: rows from the top (a row is the buttons within <see cref="RowTolerance"/>
    /// of its highest one), left to right within a row, a button's name settling a tie.
    /// </summary>
    private void SortInReadingOrder()
    {
        _candidates.Sort((a, b) => Centre(b).Y.CompareTo(Centre(a).Y));
        _reading.Clear();
        int row = 0;
        float rowTop = float.MaxValue;
        foreach (var button in _candidates)
        {
            var centre = Centre(button);
            if (rowTop - centre.Y > RowTolerance)
            {
                if (_reading.Count > 0) row++;
                rowTop = centre.Y;
            }
            _reading.Add((button, row, centre.X));
        }
        _reading.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row)
            : a.X != b.X ? a.X.CompareTo(b.X) : string.CompareOrdinal(a.Button.Name, b.Button.Name));
        for (int i = 0; i < _reading.Count; i++) _candidates[i] = _reading[i].Button;
        _reading.Clear();
    }

    /// <summary>
    /// The part of a key's step that only brings the focus in: with no focus, the default (else top-left) button takes
    /// it; after the pointer was used, the first key only shows the focus where it was. True when the step ends there
    /// (<paramref name="changed"/> says whether the focus moved); false hands back the focused button to step from.
    /// </summary>
    private bool BringsFocusIn(out Button current, out bool changed)
    {
        var valid = ValidCurrent();
        if (valid == null)
        {
            var first = FirstCandidate();
            Focus(first);
            current = null!;
            changed = first != null;
            return true;
        }
        current = valid;
        changed = false;
        if (_shown) return false;
        Focus(valid);
        return true;
    }

    /// <summary>Presses the focused button as a click would; false when there is none or it takes no clicks.</summary>
    public bool Press()
    {
        var current = ValidCurrent();
        if (current == null) return false;
        _shown = true;
        bool clicked = current.Click();
        RefreshFocusFlag();
        return clicked;
    }

    protected internal override void OnUpdate()
    {
        var input = Input;
        if (input.PointerPressed) _shown = false;

        if (KeysTaken == null || !KeysTaken()) Navigate(input);

        var modal = ActiveModal();
        if (modal != _openModal) HandBackAfterModal(modal);
        RememberFocusOutsideModals(modal);
        // The focused button went away (its panel closed, or it stopped taking clicks): carry the focus to the nearest one left.
        if (_current != null && !CanTakeFocus(_current, modal)) ValidCurrent();
        RefreshFocusFlag();
    }

    private void Navigate(InputState input)
    {
        Vector2 step;
        if (input.WasPressed(Key.UpArrow) || input.WasPressed(GamepadButton.DpadUp)) step = Vector2.UnitY;
        else if (input.WasPressed(Key.DownArrow) || input.WasPressed(GamepadButton.DpadDown)) step = -Vector2.UnitY;
        else if (input.WasPressed(Key.LeftArrow) || input.WasPressed(GamepadButton.DpadLeft)) step = -Vector2.UnitX;
        else if (input.WasPressed(Key.RightArrow) || input.WasPressed(GamepadButton.DpadRight)) step = Vector2.UnitX;
        else step = StickStep(input.LeftStick);

        if (step != Vector2.Zero) Move(step);
        else if (input.WasPressed(Key.Tab)) Cycle(forward: !(input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)));
        if (input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South)) Press();
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)) Back.Invoke();
    }

    protected internal override void OnDisable()
    {
        if (_drawn.Exists()) _drawn!.Focused = false;
        _drawn = null;
    }

    /// <summary>One step each time the stick leans past the threshold, not one every frame it stays there.</summary>
    private Vector2 StickStep(Vector2 stick)
    {
        var direction = Vector2.Zero;
        if (MathF.Abs(stick.X) >= StickThreshold || MathF.Abs(stick.Y) >= StickThreshold)
            direction = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
        var step = direction != _stickStep ? direction : Vector2.Zero;
        _stickStep = direction;
        return step;
    }

    /// <summary>
    /// A panel or dialog opened or closed. While none is open the focused button is remembered; when the last one
    /// closes, the focus goes back to it (or, were it rebuilt meanwhile, to the one nearest its place), so a keyboard
    /// player who chose a weapon is back on the row they chose it for.
    /// </summary>
    private void HandBackAfterModal(SceneObject? modal)
    {
        bool closed = _openModal != null && modal == null;
        _openModal = modal;
        if (!closed || _current == null || (_beforeModal == null && _beforeModalPoint == Vector2.Zero)) return;
        if (_beforeModal != null && CanTakeFocus(_beforeModal, null)) _current = _beforeModal;
        else
        {
            CollectCandidates();
            _current = NearestCandidate(_beforeModalPoint);
        }
        if (_current != null) _lastFocusPoint = Centre(_current);
    }

    private void RememberFocusOutsideModals(SceneObject? modal)
    {
        if (modal != null || _current == null || !_current.Exists()) return;
        _beforeModal = _current;
        _beforeModalPoint = _lastFocusPoint;
    }

    private Button? ValidCurrent()
    {
        if (_current != null && CanTakeFocus(_current, ActiveModal())) return _current;
        CollectCandidates();
        _current = _current == null ? null : NearestCandidate(_lastFocusPoint);
        if (_current != null) _lastFocusPoint = Centre(_current);
        return _current;
    }

    private SceneObject? ActiveModal()
    {
        for (int i = 0; i < ModalRoots.Count; i++)
            if (ModalRoots[i].Exists() && ModalRoots[i].ActiveInHierarchy) return ModalRoots[i];
        // A shown dialog holds the focus as a modal root would; the last one found is the one in front.
        _dialogs.Clear();
        Runtime.FindAll(_dialogs);
        SceneObject? front = null;
        for (int i = 0; i < _dialogs.Count; i++)
            if (_dialogs[i].IsActiveAndEnabled) front = _dialogs[i].SceneObject;
        _dialogs.Clear();
        return front;
    }

    private static bool CanTakeFocus(Button button, SceneObject? modal)
    {
        if (!button.Exists() || !button.IsInteractable) return false;
        return modal == null || button.Transform.IsChildOf(modal.Transform);
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        Runtime.FindAll(_candidates);
        var modal = ActiveModal();
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (!CanTakeFocus(_candidates[i], modal)) _candidates.RemoveAt(i);
    }

    private Button? FirstCandidate()
    {
        CollectCandidates();
        if (DefaultButton != null && _candidates.Contains(DefaultButton)) return DefaultButton;
        Button? best = null;
        var bestPoint = Vector2.Zero;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var point = Centre(_candidates[i]);
            if (best == null || point.Y > bestPoint.Y + 1f || (MathF.Abs(point.Y - bestPoint.Y) <= 1f && point.X < bestPoint.X))
            {
                best = _candidates[i];
                bestPoint = point;
            }
        }
        return best;
    }

    private Button? NearestCandidate(Vector2 point)
    {
        Button? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float d = Vector2.DistanceSquared(Centre(_candidates[i]), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = _candidates[i];
            }
        }
        return best;
    }

    private static Vector2 Centre(Button button)
    {
        var rect = button.GetComponent<RectTransform>();
        return rect == null ? Vector2.Zero : UiLayout.ScreenRect(rect).Center;
    }

    /// <summary>Only the focused button carries the flag, and only while the focus is shown.</summary>
    private void RefreshFocusFlag()
    {
        var target = FocusShown ? _current : null;
        if (_drawn == target) return;
        if (_drawn.Exists()) _drawn!.Focused = false;
        _drawn = target;
        if (target != null) target.Focused = true;
    }
}
