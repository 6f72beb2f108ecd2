/*
 * Checks the key binding table, in which each action has two slots, 0 and 1. The tests cover the
 * defaults, how a new binding takes a key away from other actions, which keys are refused, the
 * labels shown to players and the names by which keys are parsed. Each test makes its own table,
 * so no binding carries over.
 */
using Platform;
using RunwayRush.Controls;
using Xunit;

namespace RunwayRush.Tests.Game.Controls;

public class KeyBindingsTests
{
    /// <summary>
    /// Returns both slots in order, because the position matters as well as the keys.
    /// </summary>
    static Key[] Of(KeyBindings k, ControlAction a) => new[] { k[a, 0], k[a, 1] };

    [Fact]
    public void TheDefaultsAreTheArrowsAndADAndSpaceAndUp()
    {
        var k = new KeyBindings();
        Assert.Equal(new[] { Key.Left, Key.A }, Of(k, ControlAction.SteerLeft));
        Assert.Equal(new[] { Key.Right, Key.D }, Of(k, ControlAction.SteerRight));
        Assert.Equal(new[] { Key.Space, Key.Up }, Of(k, ControlAction.Fire));
        Assert.Equal(new[] { Key.Space, Key.None }, Of(k, ControlAction.Confirm));
        Assert.True(k.IsDefault);
    }

    /// <summary>
    /// Binding replaces what the slot held and empties the key's other slots where the actions
    /// conflict. Space to steer right, slot 0, drops Right and leaves None in slot 0 of both fire
    /// and confirm; D stays in slot 1. Fire and confirm do not conflict with each other, so Up can
    /// serve both.
    /// </summary>
    [Theory]
    // bind | to action, slot | then steer left, steer right, fire, confirm (slot 0 and 1 each)
    [InlineData(Key.J, ControlAction.SteerLeft, 0, "J A|Right D|Space Up|Space None")]
    [InlineData(Key.D, ControlAction.SteerLeft, 1, "Left D|Right None|Space Up|Space None")]      // taken from steer right
    [InlineData(Key.Space, ControlAction.SteerRight, 0, "Left A|Space D|None Up|None None")]      // from fire and confirm
    [InlineData(Key.Left, ControlAction.Fire, 1, "None A|Right D|Space Left|Space None")]
    [InlineData(Key.Up, ControlAction.Confirm, 1, "Left A|Right D|Space Up|Space Up")]            // fire and confirm may share
    [InlineData(Key.A, ControlAction.SteerLeft, 0, "A None|Right D|Space Up|Space None")]         // moved within the action
    public void BindingAKeyTakesItFromTheActionThatHadItInPlay(Key key, ControlAction action, int slot, string expected)
    {
        var k = new KeyBindings();
        int version = k.Version;
        Assert.True(k.Bind(action, slot, key));
        Assert.True(k.Version > version);
        // The expected strings depend on the order of KeyBindings.Actions: steer left, steer
        // right, fire, confirm.
        string seen = string.Join("|", KeyBindings.Actions.Select(a => $"{k[a, 0]} {k[a, 1]}"));
        Assert.Equal(expected, seen);
        Assert.False(k.IsDefault);
        k.RestoreDefaults();
        Assert.True(k.IsDefault);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.F11)]
    [InlineData(Key.Digit1)]
    [InlineData(Key.Digit3)]
    [InlineData(Key.None)]
    [InlineData((Key)999)]
    public void KeysThatAlwaysDoSomethingElseCannotBeBound(Key key)
    {
        // A refused binding must leave no trace: the table stays at its defaults and Version does
        // not move, so a caller comparing versions sees no change.
        var k = new KeyBindings();
        int version = k.Version;
        Assert.False(k.Bind(ControlAction.Fire, 0, key));
        Assert.False(k.Bind(ControlAction.Fire, 2, Key.F));   // no such slot
        Assert.True(k.IsDefault);
        Assert.Equal(version, k.Version);
    }

    [Theory]
    [InlineData(Key.Left, "←")]
    [InlineData(Key.Up, "↑")]
    [InlineData(Key.Digit7, "7")]
    [InlineData(Key.Q, "Q")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.RightControl, "Right Ctrl")]
    [InlineData(Key.None, "—")]
    public void KeysAreNamedAsOnTheKeyboard(Key key, string label) => Assert.Equal(label, KeyBindings.Label(key));

    /// <summary>
    /// Names are matched exactly and with their case: "left" fails although "Left" parses. "7"
    /// fails too, where a plain Enum.TryParse would accept any number as a value; the digit key is
    /// "Digit7".
    /// </summary>
    [Theory]
    [InlineData("Left", true, Key.Left)]
    [InlineData("Q", true, Key.Q)]
    [InlineData("Digit4", true, Key.Digit4)]
    [InlineData("left", false, Key.None)]
    [InlineData("7", false, Key.None)]
    [InlineData("", false, Key.None)]
    [InlineData("Nope", false, Key.None)]
    public void KeysAreKeptByTheirNames(string name, bool ok, Key key)
    {
        Assert.Equal(ok, KeyBindings.TryParse(name, out var k));
        // The key is compared only after a successful parse, so the Key.None in the failing rows
        // is not checked.
        if (ok) Assert.Equal(key, k);
    }
}
