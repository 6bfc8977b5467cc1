/*
 * Drives the garage scene with focus moves and key taps, never the pointer, to show that a player
 * without a mouse can use it. OpenGarage starts a headless host on a save with four owned blocks.
 * Unreachable searches the focus graph through FocusNavigator, while Tap sends whole key presses
 * through the host's input feed. Each test owns its host, and must focus a control before tapping
 * Enter, because Enter acts on the current focus.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Input;
using Rampart.Engine.UI;
using Rampart.Game.Content;

namespace Rampart.Game.Tests.Garage;

/// <summary>The real garage driven by the keyboard and the gamepad alone.</summary>
public class GarageKeyboardTests
{
    /// <summary>
    /// Order decides only which route the search finds first, not which buttons it finds.
    /// </summary>
    private static readonly Vector2[] Directions = { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY };

    private static GameHost OpenGarage(int width, int height)
    {
        // The store is filled before LoadScene, so the garage builds its panels from these values.
        // The two frames after loading let the scene settle before a test looks for controls.
        var host = GameHost.Headless(GameScenes.Register, width, height);
        // A tower of four blocks, so every row of the tower panel is on the screen.
        host.Store.Write("PlayerMoney", 5000);
        host.Store.Write("OwnedBlockCount", 4);
        host.Store.Write("Block_0_Type", 0);
        Assert.True(host.LoadScene(GameScenes.MainMenu));
        host.RunFrames(2);
        return host;
    }

    private static void Tap(GameHost host, Key key)
    {
        // One frame sees the key down and the next sees it up, so two taps of the same key in a
        // row count as two presses. Clearing the feed at the end leaves later frames without
        // scripted input.
        host.HeadlessScreen!.InputFeed = input => input.SetKey(key, true);
        host.Frame();
        host.HeadlessScreen.InputFeed = input => input.SetKey(key, false);
        host.Frame();
        host.HeadlessScreen.InputFeed = null;
    }

    /// <summary>Every button that takes clicks can be reached from the first focus with the four directions.</summary>
    private static List<string> Unreachable(GameHost host)
    {
        var focus = host.FindFirst<FocusNavigator>()!;
        var all = new List<Button>();
        host.Runtime.FindAll(all);
        all.RemoveAll(b => !b.IsInteractable);
        // The search needs a starting button, so one move is made first and whatever it focuses
        // becomes the root.
        focus.Move(Vector2.UnitY);
        var start = focus.Current!;
        var seen = new HashSet<Button> { start };
        var queue = new Queue<Button>();
        queue.Enqueue(start);
        // Breadth-first search: each button enters the queue once, when seen.Add first accepts it,
        // so loops in the navigation still end.
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var direction in Directions)
            {
                // A successful Move changes the current focus, so it is put back on the same
                // button before each direction. Without this the second direction would be tried
                // from the neighbour.
                focus.Focus(from);
                if (focus.Move(direction) && seen.Add(focus.Current!)) queue.Enqueue(focus.Current!);
            }
        }
        return all.Where(b => !seen.Contains(b)).Select(b => b.Name).ToList();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void Every_control_of_both_modes_is_reachable_with_the_arrows(int width, int height)
    {
        using var host = OpenGarage(width, height);
        Assert.Empty(Unreachable(host));
        // Car mode brings up other controls, so the whole search is repeated from a new starting
        // button.
        host.Find("CarButton")!.GetComponent<Button>()!.Click();
        host.Frame();
        Assert.Empty(Unreachable(host));
    }

    [Fact]
    public void Escape_closes_the_weapon_choice_then_leaves_cosmetic_mode_and_enter_presses_the_focus()
    {
        using var host = OpenGarage(1280, 720);
        var focus = host.FindFirst<FocusNavigator>()!;
        focus.Focus(host.Find("SlotButton0")!.GetComponent<Button>());
        Tap(host, Key.Enter);
        Assert.True(host.Find("WeaponSelectionPanel")!.ActiveSelf);
        // The choice holds the focus while it is open.
        Assert.True(focus.Current!.Transform.IsChildOf(host.Find("WeaponSelectionPanel")!.Transform));
        Tap(host, Key.Escape);
        Assert.False(host.Find("WeaponSelectionPanel")!.ActiveSelf);

        focus.Focus(host.Find("CarButton")!.GetComponent<Button>());
        Tap(host, Key.Enter);
        Assert.True(host.Find("CosmeticPanel")!.ActiveSelf);
        Assert.NotNull(focus.Current);
        Tap(host, Key.Escape);
        Assert.False(host.Find("CosmeticPanel")!.ActiveSelf);
        Assert.True(host.Find("PlayButton")!.ActiveSelf);
    }

    [Fact]
    public void The_reset_asks_first_and_cancel_keeps_the_progress()
    {
        using var host = OpenGarage(1280, 720);
        var focus = host.FindFirst<FocusNavigator>()!;
        focus.Focus(host.Find("ResetButton")!.GetComponent<Button>());
        Tap(host, Key.Enter);
        Assert.True(host.Find("ResetConfirmation")!.ActiveSelf);
        // Moving onto Cancel with the arrow proves the dialog can be steered by key, and the Enter
        // that follows then presses Cancel.
        Assert.Equal("CancelButton", FocusAfterMoving(focus, host, Key.RightArrow));
        Tap(host, Key.Enter);
        Assert.False(host.Find("ResetConfirmation")!.ActiveSelf);
        // Still the 4 written by OpenGarage, so cancelling erased nothing.
        Assert.Equal(4, host.Store.Read("OwnedBlockCount", 0));

        focus.Focus(host.Find("ResetButton")!.GetComponent<Button>());
        Tap(host, Key.Enter);
        focus.Focus(host.Find("EraseButton")!.GetComponent<Button>());
        Tap(host, Key.Enter);
        host.RunFrames(2);
        // Read falls back to 0 for a missing key, so this holds whether the count was removed or
        // zeroed. The Contains check below is the stricter one: the block's key must be gone.
        Assert.Equal(0, host.Store.Read("OwnedBlockCount", 0));
        Assert.False(host.Store.Contains("Block_0_Type"));
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveSceneName);
        // The test save held 5000, so $1000 shows that the balance too went back to a new
        // player's.
        Assert.Equal("$1000", host.Find("TowerBalance")!.GetComponent<TextLabel>()!.Text);
    }

    private static string FocusAfterMoving(FocusNavigator focus, GameHost host, Key key)
    {
        Tap(host, key);
        return focus.Current!.Name;
    }
}
