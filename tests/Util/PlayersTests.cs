/*
 * Checks the Players registry: who signs up through gamepad axes, buttons or keys, which colour
 * each new player gets, and when the list's listeners are told. Registry puts Players and a
 * counting ListView on one object, and each test opens a host before calling it. Input tests set
 * the device state and then run frames, because sign-up happens while a frame is processed. The
 * other tests call AddPlayer, RemovePlayer and PlayerColorChange directly and compare PlayersList
 * and the message count.
 */
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

public class PlayersTests
{
    /// <summary>
    /// These four are listed in the order the registry hands them out. Tests compare them for
    /// equality, so the components must match the registry's own values exactly.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color Orange = new(1, 0.415f, 0, 1);
    static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>Counts the "UpdatePlayersList" messages its object receives.</summary>
    sealed class ListView : Component
    {
        public int Updates;
#pragma warning disable IDE0051 // reached by message, by name
        /// <summary>
        /// The name is the contract: if it differs from the message sent, Updates stays 0.
        /// </summary>
        void UpdatePlayersList() => Updates++;
#pragma warning restore IDE0051
    }

    static (Players players, ListView view) Registry()
    {
        var o = new SceneObject("Players");
        var players = o.AddComponent<Players>();
        var view = o.AddComponent<ListView>();
        return (players, view);
    }

    [Fact]
    public void TwoSticksOfOneGamepadSignUpOnePlayerOnce()
    {
        using var host = new HeadlessHost();
        var (players, _) = Registry();
        host.Input.SetAxis("LeftStickX 3", 0.8f);
        host.Input.SetAxis("RightStickY 3", -0.6f);
        host.Frames(1);
        var p = Assert.Single(players.PlayersList);
        // Both axes belong to pad 3 and move in the same frame, yet one player results. The
        // controller type counts from 0, so pad 3 has type 2, while the name keeps the 3.
        Assert.Equal((0, 2, "Joystick 3"), (p.PlayerNumber, p.PlayerControllerType, p.PlayerControllerName));
        Assert.Equal(Red, p.PlayerColor);

        host.Input.SetAxis("LeftStickX 3", 0f);
        host.Input.SetAxis("RightStickY 3", 0f);
        host.Frames(2);
        // The sticks are back at rest, so this is a new input from a pad already signed up. It
        // must not add a second player.
        host.Input.ButtonDown("ButtonA 3");
        host.Frames(2);
        Assert.Single(players.PlayersList);
    }

    [Theory]
    [InlineData("DPadX 1", 0.2f, false)]
    [InlineData("TriggerR 4", -0.2f, false)]
    [InlineData("LeftStickY 8", 0.19f, false)]
    [InlineData("LeftStickY 8", 0.2001f, true)]
    [InlineData("DPadY 2", -1f, true)]
    [InlineData("LeftStickX 9", 1f, false)] // there is no ninth gamepad
    public void OnlyADeflectionBeyondTheDeadZoneSignsUp(string axis, float value, bool registers)
    {
        using var host = new HeadlessHost();
        var (players, _) = Registry();
        host.Input.SetAxis(axis, value);
        host.Frames(1);
        // The limit itself does not count: 0.2 is ignored and 0.2001 registers. Direction does not
        // matter, as -1 registers too.
        Assert.Equal(registers ? 1 : 0, players.PlayersList.Count);
    }

    [Theory]
    [InlineData("ButtonA 1", 0)]
    [InlineData("ButtonY 5", 4)]
    [InlineData("RB 8", 7)]
    public void AGamepadButtonSignsUp(string button, int type)
    {
        using var host = new HeadlessHost();
        var (players, _) = Registry();
        host.Input.ButtonDown(button);
        host.Frames(1);
        Assert.Equal(type, Assert.Single(players.PlayersList).PlayerControllerType);
    }

    [Fact]
    public void KeyboardKeySetsSignUpWithTheirNames()
    {
        using var host = new HeadlessHost();
        var (players, _) = Registry();
        players.PlayerControllers.Add(new PlayerController { Key = { Key.W, Key.A, Key.S, Key.D }, PlayerControllerName = "WASD" });
        players.PlayerControllers.Add(new PlayerController { Key = { Key.Up, Key.Left }, PlayerControllerName = "Arrows" });
        host.Press(Key.Left);
        host.Press(Key.S);
        host.Press(Key.D);
        // Keyboard sets follow the eight gamepads, so their type is 8 plus the index in
        // PlayerControllers: WASD gets 8, Arrows 9. The list keeps sign-up order, and S and D
        // belong to one set, so they add a single player.
        Assert.Equal(new[] { (9, "Arrows"), (8, "WASD") },
            players.PlayersList.Select(p => (p.PlayerControllerType, p.PlayerControllerName)));
    }

    [Fact]
    public void NewPlayersTakeTheFirstFreeColoursAndAFreedOneIsReused()
    {
        using var host = new HeadlessHost();
        var (players, view) = Registry();
        players.AddPlayer(0, "Joystick 1");
        players.AddPlayer(1, "Joystick 2");
        players.AddPlayer(8, "WASD");
        Assert.Equal(new[] { Red, Orange, Yellow }, players.PlayersList.Select(p => p.PlayerColor));
        Assert.Equal(3, view.Updates);

        // Takes out "Joystick 2" and so frees orange, which the next player gets ahead of the
        // unused green. The removal sends a message of its own.
        players.RemovePlayer(1);
        Assert.Equal(4, view.Updates);
        players.AddPlayer(5, "Joystick 6");
        var newest = players.PlayersList[^1];
        Assert.Equal(Orange, newest.PlayerColor);
        Assert.Equal(2, newest.PlayerNumber); // the list size: numbers may repeat after removals
        Assert.Equal(new[] { 0, 2, 2 }, players.PlayersList.Select(p => p.PlayerNumber));
    }

    [Fact]
    public void AColourChangeMovesOnToTheNextFreeColourAndWraps()
    {
        using var host = new HeadlessHost();
        var (players, _) = Registry();
        players.AddPlayer(0, "a");
        players.AddPlayer(1, "b");
        var first = players.PlayersList[0];
        players.PlayerColorChange(first); // red → past orange (taken) → yellow
        Assert.Equal(Yellow, first.PlayerColor);
        // The search goes on from the current colour, not from the start of the palette. Red is
        // free again by now but is passed over until the search wraps.
        players.PlayerColorChange(first);
        Assert.Equal(Green, first.PlayerColor);

        first.PlayerColor = new Color(1, 1, 1, 1); // white: no free colour after it but black
        players.PlayerColorChange(first);
        Assert.Equal(Color.Black, first.PlayerColor);
        players.PlayerColorChange(first); // black is the last: starts again from red, which is free now
        Assert.Equal(Red, first.PlayerColor);
    }

    [Fact]
    public void TheRegistryHoldsAtMostMaxPlayersAndOnePerSource()
    {
        using var host = new HeadlessHost();
        var (players, _) = Registry();
        // Nine sources meet a limit of eight, so the last call, type 8, is refused without an
        // exception.
        for (int type = 0; type < 9; type++) players.AddPlayer(type, "p" + type);
        Assert.Equal(8, players.PlayersList.Count);
        Assert.DoesNotContain(players.PlayersList, p => p.PlayerControllerType == 8);
        Assert.Equal(8, players.PlayersList.Select(p => p.PlayerColor).Distinct().Count());

        players.RemovePlayer(players.PlayersList[0]);
        // A place is free after the removal, so it is the source that refuses this call: type 3 is
        // still signed up. The count therefore stays at 7.
        players.AddPlayer(3, "again");
        Assert.Equal(7, players.PlayersList.Count);
    }

    [Fact]
    public void WithEveryColourTakenAPlayerKeepsItsColourAndNoMessageIsSent()
    {
        using var host = new HeadlessHost();
        var (players, view) = Registry();
        // The limit is raised above the number of colours, so that the palette runs out before the
        // places do.
        players.MaxPlayersCount = 12;
        for (int type = 0; type < 9; type++) players.AddPlayer(type, "p" + type);
        Assert.Equal(9, view.Updates);
        // The tenth starts black, the last free colour, which it holds itself: nothing to change to.
        players.AddPlayer(9, "tenth");
        players.AddPlayer(10, "late");
        Assert.Equal(11, players.PlayersList.Count);
        Assert.Equal(Color.Black, players.PlayersList[^1].PlayerColor);
        // Both late players were added, yet the count stays at 9: an added player for whom no new
        // colour is found is not announced. The two end up sharing black.
        Assert.Equal(9, view.Updates);
    }

    [Fact]
    public void RemovingAnUnknownNumberChangesNothingButStillNotifies()
    {
        using var host = new HeadlessHost();
        var (players, view) = Registry();
        players.AddPlayer(0, "a");
        players.RemovePlayer(7);
        Assert.Single(players.PlayersList);
        // One message comes from the add and one from the removal, although no player had number
        // 7.
        Assert.Equal(2, view.Updates);
    }
}
