/*
 * Tests the rules KeyBindings keeps when a key is assigned: one key per action, no key shared, and
 * none of the kept keys. TrySet returns false with a reason when it refuses, and a refusal must
 * leave every binding as it was.
 */
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Desktop;

public class KeyBindingTests
{
    [Fact]
    public void DefaultsBindEveryActionToItsOwnKey()
    {
        var k = new KeyBindings();
        Key[] keys = k.All.Select(a => a.key).ToArray();
        Assert.DoesNotContain(Key.None, keys);
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // A null from Reserved means the key may be bound.
        Assert.All(keys, key => Assert.Null(KeyBindings.Reserved(key)));
    }

    [Theory]
    [InlineData(Key.X)]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Tab)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    [InlineData(Key.None)]
    public void KeptKeysAreRefusedAndTheOldBindingStays(Key key)
    {
        var k = new KeyBindings();
        Assert.False(k.TrySet(ControlAction.Punch, key, out string? why));
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Equal(Key.J, k[ControlAction.Punch]);
    }

    [Fact]
    public void AKeyTakenByAnotherActionIsRefused()
    {
        var k = new KeyBindings();
        // K is the default key for Kick, and the reason must name that action so the player knows
        // what is in the way.
        Assert.False(k.TrySet(ControlAction.Punch, Key.K, out string? why));
        Assert.Contains("Kick", why);
        Assert.Equal(Key.J, k[ControlAction.Punch]);
        Assert.Equal(Key.K, k[ControlAction.Kick]);
    }

    [Fact]
    public void RebindingToAFreeKeyFreesTheOldOne()
    {
        var k = new KeyBindings();
        Assert.True(k.TrySet(ControlAction.Punch, Key.F, out _));
        Assert.Equal(ControlAction.Punch, k.ActionOf(Key.F));
        Assert.Null(k.ActionOf(Key.J));
        // This works only because Punch moved to F first, which left J without an action.
        Assert.True(k.TrySet(ControlAction.Kick, Key.J, out _));
        // Binding an action to the key it already has is no collision.
        Assert.True(k.TrySet(ControlAction.Kick, Key.J, out _));
    }
}
